using System.Numerics;
using Petri.Engine;
using Raylib_cs;
using Color = Petri.Engine.Color;

namespace Petri.Desktop;

internal sealed unsafe partial class Renderer
{
    private const int CornerSegments = 10;
    private const float PressedScale = 0.95f;
    private static readonly Color GlassEdge = new(0.45f, 0.88f, 1f);
    private static readonly Color GlyphColor = new(0.92f, 0.97f, 1f);
    private static readonly Color Shadow = new(0f, 0.01f, 0.03f);

    private void DrawCanvases(bool worldSpace)
    {
        IReadOnlyList<Canvas> canvases = UiSystem.For(world).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.WorldSpace == worldSpace && c.IsActiveAndEnabled)
            {
                DrawUi(c.Owner, 1f, Vector2.Zero, 1f);
            }
        }
    }

    /// <summary>
    /// Draws an interface object and its subtree in hierarchy order (later siblings on top). A pressed button squeezes
    /// itself and everything under it towards its centre.
    /// </summary>
    private void DrawUi(SceneObject o, float alpha, Vector2 pivot, float squeeze)
    {
        UiElement? element = null;
        UiImage? image = null;
        UiText? text = null;
        UiButton? button = null;
        IReadOnlyList<SceneComponent> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case PanelAlpha p:
                    alpha *= p.Alpha;
                    break;
                case UiElement e:
                    element ??= e;
                    break;
                case UiImage img:
                    image ??= img;
                    break;
                case UiText t:
                    text ??= t;
                    break;
                case UiButton b:
                    button ??= b;
                    break;
            }
        }

        if (alpha <= 0.004f)
        {
            return;
        }

        if (element is not null && element.IsActiveAndEnabled)
        {
            (Vector2 min, Vector2 max) = element.ScreenRect;
            var r = new Rectangle(min.X, height - max.Y, max.X - min.X, max.Y - min.Y);
            float k = element.Size.Y > 0f ? r.Height / element.Size.Y : element.Size.X > 0f ? r.Width / element.Size.X : 1f;
            if (squeeze != 1f)
            {
                r = Squeeze(r, pivot, squeeze);
                k *= squeeze;
            }

            bool pressed = button is { IsPressed: true, IsActiveAndEnabled: true };
            if (pressed)
            {
                pivot = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                squeeze *= PressedScale;
                r = Squeeze(r, pivot, PressedScale);
                k *= PressedScale;
            }

            if (image is not null && image.IsActiveAndEnabled)
            {
                DrawImage(image, r, k, alpha, button is not null, pressed);
            }

            if (text is not null && text.IsActiveAndEnabled && text.Chars.Length > 0)
            {
                DrawText(text, element, r, k, alpha);
            }
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            if (child.ActiveInHierarchy)
            {
                DrawUi(child, alpha, pivot, squeeze);
            }
        }
    }

    private static Rectangle Squeeze(Rectangle r, Vector2 pivot, float s) =>
        new(pivot.X + (r.X - pivot.X) * s, pivot.Y + (r.Y - pivot.Y) * s, r.Width * s, r.Height * s);

    private void DrawImage(UiImage img, Rectangle r, float k, float alpha, bool isButton, bool pressed)
    {
        Color c = img.Color;
        float fill = img.Fill == ImageFill.Horizontal ? img.FillAmount : 1f;
        if (fill <= 0f || r.Width < 0.5f || r.Height < 0.5f)
        {
            return;
        }

        if (img.Sprite is null)
        {
            DrawPanel(r, img.CornerRadius * k, c, alpha, isButton, pressed, fill, k);
            return;
        }

        AtlasEntry e = atlas.Get(img.Sprite);
        switch (e.Look)
        {
            case SpriteLook.Capsule:
                DrawPanel(r, MathF.Min(r.Width, r.Height) * 0.5f, c, alpha, isButton, pressed, fill, k);
                break;
            case SpriteLook.Face:
                DrawPanel(r, img.CornerRadius * k, Paint.Multiply(SpriteArt.FaceColorOf(img.Sprite.Name), c), alpha, isButton, pressed, fill, k);
                break;
            case SpriteLook.Glyph:
                DrawPanel(r, img.CornerRadius * k, c, alpha, isButton, pressed, 1f, k);
                float g = MathF.Min(r.Width, r.Height) * 0.66f;
                Raylib.DrawTexturePro(e.Texture, e.Source, new Rectangle(r.X + (r.Width - g) * 0.5f, r.Y + (r.Height - g) * 0.5f, g, g), Vector2.Zero, 0f, Paint.Of(GlyphColor, alpha));
                break;
            default:
                float side = MathF.Min(r.Width, r.Height);
                var dest = new Rectangle(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
                bool clip = fill < 1f;
                if (clip)
                {
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width * fill), (int)MathF.Ceiling(r.Height));
                }

                Raylib.DrawTexturePro(e.Texture, e.Source, dest, Vector2.Zero, 0f, Paint.Of(c, alpha));
                if (clip)
                {
                    Raylib.EndScissorMode();
                }

                break;
        }
    }

    /// <summary>
    /// A rounded panel: a soft drop shadow, the fill, a gloss on its upper half and a thin glowing edge. Plain black
    /// dimmers get only the fill. A partial fill (a bar) is clipped from the left.
    /// </summary>
    private static void DrawPanel(Rectangle r, float radius, Color c, float alpha, bool isButton, bool pressed, float fill, float k)
    {
        float a = c.A * alpha;
        float shortSide = MathF.Min(r.Width, r.Height);
        float roundness = shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
        bool dimmer = MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.03f;
        if (dimmer)
        {
            Raylib.DrawRectangleRounded(r, roundness, CornerSegments, Paint.Of(c, alpha));
            return;
        }

        bool bar = fill < 1f;
        if (!bar)
        {
            float drop = (isButton ? (pressed ? 2f : 7f) : 6f) * k;
            var shadow = new Rectangle(r.X, r.Y + drop, r.Width, r.Height);
            Raylib.DrawRectangleRounded(shadow, roundness, CornerSegments, Paint.Of(Shadow, a * (isButton ? 0.45f : 0.3f)));
        }
        else
        {
            // A bar's fill keeps its rounded end; only a fill shorter than its own rounding is clipped.
            float filled = r.Width * fill;
            float minimum = MathF.Min(r.Width, 2f * MathF.Min(radius, r.Height * 0.5f));
            if (filled >= minimum)
            {
                r.Width = filled;
                bar = false;
            }
            else
            {
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(filled), (int)MathF.Ceiling(r.Height) + 1);
                r.Width = minimum;
            }

            shortSide = MathF.Min(r.Width, r.Height);
            roundness = shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
        }

        Color face = pressed ? new Color(c.R * 0.82f, c.G * 0.82f, c.B * 0.82f, c.A) : c;
        Raylib.DrawRectangleRounded(r, roundness, CornerSegments, Paint.Of(face, alpha));

        // Gloss on buttons and bars: a light that fades down over the top half, in a few soft steps, inset so it
        // stays inside the corners. Glass panels get only a faint sheen along their top edge.
        float inset = MathF.Max(2f, 3f * k);
        bool glass = Paint.Luminance(c) < 0.25f;
        bool shiny = (isButton || fill < 1f) && !glass;
        float glossHeight = shiny ? r.Height * 0.5f - inset : MathF.Min(r.Height * 0.3f, 14f * k);
        float glossAlpha = a * (shiny ? 0.05f : 0.012f);
        for (int step = 0; step < 4; step++)
        {
            var gloss = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2f * inset, glossHeight * (1f - step * 0.24f));
            if (gloss.Width <= 1f || gloss.Height <= 1f)
            {
                break;
            }

            float glossShort = MathF.Min(gloss.Width, gloss.Height);
            float glossRound = Math.Clamp(2f * MathF.Max(radius - inset, 0f) / glossShort, 0f, 1f);
            Raylib.DrawRectangleRounded(gloss, glossRound, CornerSegments, Paint.Of(Color.White, glossAlpha));
        }

        Color edge = glass ? Color.Lerp(c, GlassEdge, 0.7f) : Color.Lerp(c, Color.White, 0.45f);
        float thick = MathF.Max(1.5f, 2.5f * k);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, CornerSegments, thick, Paint.Of(edge, alpha * (glass ? 0.5f : 0.7f)));

        if (bar)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawText(UiText t, UiElement element, Rectangle r, float k, float alpha)
    {
        TextLayout layout = texts.Get(t, element.Size.X);
        ReadOnlySpan<TextPiece> pieces = layout.Pieces;
        if (pieces.Length == 0)
        {
            return;
        }

        float size = layout.FontSize * k;
        float top = r.Y + (r.Height - layout.Height * k) * 0.5f;
        Raylib_cs.Color color = Paint.Of(t.Color, alpha);
        Raylib_cs.Color shade = Paint.Of(Shadow, t.Color.A * alpha * 0.55f);
        var drop = new Vector2(0f, MathF.Max(1f, size * 0.06f));
        AtlasEntry coin = default;
        bool coinReady = false;
        fixed (byte* utf8 = layout.Utf8)
        {
            foreach (ref readonly TextPiece p in pieces)
            {
                float lineWidth = layout.LineWidth(p.Line) * k;
                float left = t.Align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width - lineWidth,
                    _ => r.X + (r.Width - lineWidth) * 0.5f,
                };
                var at = new Vector2(left + p.X * k, top + p.Line * layout.LineHeight * k);
                if (p.Icon >= 0)
                {
                    if (!coinReady)
                    {
                        coin = atlas.Get(CoinSprite);
                        coinReady = true;
                    }

                    float side = size * 0.95f;
                    var dest = new Rectangle(at.X + (p.Width * k - side) * 0.5f, at.Y + (size - side) * 0.5f + size * 0.02f, side, side);
                    Raylib.DrawTexturePro(coin.Texture, coin.Source, dest, Vector2.Zero, 0f, Paint.Of(Color.White, alpha));
                    continue;
                }

                fonts.Draw(t.Bold, utf8 + p.Offset, at + drop, size, shade);
                fonts.Draw(t.Bold, utf8 + p.Offset, at, size, color);
            }
        }
    }
}
