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

    // The scissor rectangle in force (window pixels, top-left origin), if any: clips nest inside it.
    private Rectangle? clip;

    // PERF: texts wait here and are drawn together, a font at a time, so the batch does not switch between the
    // atlas and a font's texture at every label. Anything drawn over a waiting text sends the texts first.
    private PendingText[] pendingTexts = new PendingText[64];
    private int pendingCount;

    // PERF: at most this many pictures are painted in a frame (each is a read back from the graphics card); the rest
    // are drawn as shapes and painted in the next frames.
    private const int MaxPaintsPerFrame = 6;

    // The interface component being drawn, and the picture each asked for when it last missed the cache (how many times running).
    private readonly Dictionary<SceneComponent, (PictureKey Key, long Detail, int Times)> lastMisses = [];
    private SceneComponent? owner;
    private PictureJob job;
    private int paintsThisFrame;
    private bool inField;

    // Where the overlay's opaque panels stand this frame, and whether the interface walk is only noting them.
    private readonly List<Rectangle> covers = [];
    private bool coversOnly;

    /// <summary>
    /// Draws the canvases of one kind in their order. World-space canvases are confined to the world viewport, the
    /// field between the overlay's bars, so a panel in the field never shows under or between the overlay's panels.
    /// </summary>
    private void DrawCanvases(bool worldSpace)
    {
        UiSystem ui = UiSystem.For(world);
        IReadOnlyList<Canvas> canvases = ui.Canvases;
        inField = worldSpace;
        bool clipped = false;
        if (worldSpace && ui.WorldViewportRect is var (min, max))
        {
            BeginClip(new Rectangle(min.X, height - max.Y, max.X - min.X, max.Y - min.Y));
            clipped = true;
        }

        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.WorldSpace == worldSpace && c.IsActiveAndEnabled)
            {
                DrawUi(c.Owner, 1f, Vector2.Zero, 1f);
                FlushTexts();
            }
        }

        if (clipped)
        {
            EndClip(null);
        }
    }

    /// <summary>Clips to the rectangle within the clip in force; returns the clip to restore with <see cref="EndClip"/>.</summary>
    private Rectangle? BeginClip(Rectangle r)
    {
        Rectangle? outer = clip;
        if (outer is Rectangle o)
        {
            float x0 = MathF.Max(r.X, o.X);
            float y0 = MathF.Max(r.Y, o.Y);
            float x1 = MathF.Min(r.X + r.Width, o.X + o.Width);
            float y1 = MathF.Min(r.Y + r.Height, o.Y + o.Height);
            r = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }

        FlushTexts();
        clip = r;
        counter.Flush();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        return outer;
    }

    private void EndClip(Rectangle? outer)
    {
        FlushTexts();
        clip = outer;
        counter.Flush();
        if (outer is Rectangle o)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(o.X), (int)MathF.Floor(o.Y), (int)MathF.Ceiling(o.Width), (int)MathF.Ceiling(o.Height));
        }
        else
        {
            Raylib.EndScissorMode();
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

            // PERF: an element wholly outside the window (or the clip in force), its drop shadow and edge included,
            // draws nothing; its children are still visited, since they may lie elsewhere.
            if (coversOnly)
            {
                if (image is not null && image.IsActiveAndEnabled)
                {
                    AddCover(image, r, k, alpha);
                }
            }
            else if (Visible(r, 10f * k))
            {
                if (image is not null && image.IsActiveAndEnabled)
                {
                    if (CoversPendingText(r, 10f * k))
                    {
                        FlushTexts();
                    }

                    DrawImage(image, r, k, alpha, button is not null, pressed);
                }

                if (text is not null && text.IsActiveAndEnabled && text.Chars.Length > 0)
                {
                    DrawText(text, element, r, k, alpha);
                }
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

    /// <summary>
    /// Notes where the overlay's opaque panels will stand this frame (see <see cref="Covered"/>): the same walk as
    /// drawing, so pressed buttons and fading windows are where and as opaque as they will be drawn.
    /// </summary>
    private void CollectCovers()
    {
        covers.Clear();
        coversOnly = true;
        IReadOnlyList<Canvas> canvases = UiSystem.For(world).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!c.WorldSpace && c.IsActiveAndEnabled)
            {
                DrawUi(c.Owner, 1f, Vector2.Zero, 1f);
            }
        }

        coversOnly = false;
    }

    /// <summary>
    /// An opaque, whole panel covers its rectangle but for the rounded corners: filed as the two rectangles that lie
    /// within it, the full width less the corners' height and the full height less their width.
    /// </summary>
    private void AddCover(UiImage img, Rectangle r, float k, float alpha)
    {
        if (!AsPanel(img, r, k, out float radius, out Color face, out AtlasEntry glyph))
        {
            return;
        }

        bool whole = glyph.Texture.Id != 0 || img.Fill != ImageFill.Horizontal || img.FillAmount >= 1f;
        if (!whole || face.A * alpha < 0.999f)
        {
            return;
        }

        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        covers.Add(new Rectangle(r.X + radius, r.Y, r.Width - 2f * radius, r.Height));
        covers.Add(new Rectangle(r.X, r.Y + radius, r.Width, r.Height - 2f * radius));
    }

    /// <summary>Whether a square around a point lies wholly under an opaque overlay panel.</summary>
    private bool Covered(Vector2 centre, float half)
    {
        for (int i = 0; i < covers.Count; i++)
        {
            Rectangle c = covers[i];
            if (centre.X - half >= c.X && centre.Y - half >= c.Y && centre.X + half <= c.X + c.Width && centre.Y + half <= c.Y + c.Height)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a rectangle, widened by a margin, meets the window and the clip in force.</summary>
    private bool Visible(Rectangle r, float margin)
    {
        float x0 = 0f;
        float y0 = 0f;
        float x1 = width;
        float y1 = height;
        if (clip is Rectangle c)
        {
            x0 = MathF.Max(x0, c.X);
            y0 = MathF.Max(y0, c.Y);
            x1 = MathF.Min(x1, c.X + c.Width);
            y1 = MathF.Min(y1, c.Y + c.Height);
        }

        return r.X - margin < x1 && r.Y - margin < y1 && r.X + r.Width + margin > x0 && r.Y + r.Height + margin > y0;
    }

    /// <summary>
    /// Segments for a rounded corner of this radius in pixels: enough that no chord strays a fifth of a pixel from
    /// the arc, at most <see cref="CornerSegments"/>. Small corners need few, and panels are most of the vertices.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(radius / 3f), 3, CornerSegments);

    private static Rectangle Squeeze(Rectangle r, Vector2 pivot, float s) =>
        new(pivot.X + (r.X - pivot.X) * s, pivot.Y + (r.Y - pivot.Y) * s, r.Width * s, r.Height * s);

    private void DrawImage(UiImage img, Rectangle r, float k, float alpha, bool isButton, bool pressed)
    {
        owner = img;
        float fill = img.Fill == ImageFill.Horizontal ? img.FillAmount : 1f;
        if (fill <= 0f || r.Width < 0.5f || r.Height < 0.5f)
        {
            return;
        }

        if (AsPanel(img, r, k, out float radius, out Color face, out AtlasEntry glyph))
        {
            // A glyph's panel is a button face: it is always whole.
            DrawPanel(r, radius, face, alpha, isButton, pressed, glyph.Texture.Id != 0 ? 1f : fill, k, glyph);
            return;
        }

        AtlasEntry e = atlas.Get(img.Sprite!);
        float side = MathF.Min(r.Width, r.Height);
        var dest = new Rectangle(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
        if (fill >= 1f)
        {
            Icon(e, dest, Paint.Of(img.Color, alpha));
            return;
        }

        Rectangle? outer = BeginClip(new Rectangle(r.X, r.Y, MathF.Ceiling(r.Width * fill), MathF.Ceiling(r.Height)));
        Quad(e.Texture, e.Source, dest, Vector2.Zero, 0f, Paint.Of(img.Color, alpha));
        EndClip(outer);
    }

    /// <summary>
    /// The panel an image is drawn as: its corner radius and face colour, and the glyph it frames if any; false for
    /// an image that shows a picture, not a panel. Drawing and the covers of opaque panels both read it.
    /// </summary>
    private bool AsPanel(UiImage img, Rectangle r, float k, out float radius, out Color face, out AtlasEntry glyph)
    {
        radius = img.CornerRadius * k;
        face = img.Color;
        glyph = default;
        if (img.Sprite is null)
        {
            return true;
        }

        AtlasEntry e = atlas.Get(img.Sprite);
        switch (e.Look)
        {
            case SpriteLook.Capsule:
                radius = MathF.Min(r.Width, r.Height) * 0.5f;
                return true;
            case SpriteLook.Face:
                face = Paint.Multiply(SpriteArt.FaceColorOf(img.Sprite.Name), face);
                return true;
            case SpriteLook.Glyph:
                glyph = e;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A panel (see <see cref="PaintPanel"/>), with the glyph it frames if any, copied from the picture cache. Bars and
    /// dimmers are drawn as shapes, and so is a panel that is not in the cache and not at rest.
    /// </summary>
    private void DrawPanel(Rectangle r, float radius, Color c, float alpha, bool isButton, bool pressed, float fill, float k, AtlasEntry glyph = default)
    {
        if (fill < 1f || IsDimmer(c))
        {
            PaintPanel(r, radius, c, alpha, isButton, pressed, fill, k);
            return;
        }

        // PERF: the picture is filed by its size at scale 1, so a panel that grows and shrinks (a button answering a
        // purchase) is one picture drawn larger or smaller while it moves, not a new picture a frame.
        float unit = MathF.Max(k, 0.01f);
        int flags = (isButton ? 1 : 0) | (pressed ? 2 : 0) | ((int)MathF.Round(MathF.Log2(unit) * 4f) << 2);
        var key = new PictureKey(1, Eighths(r.Width / unit), Eighths(r.Height / unit), Eighths(radius / unit), Pack(c), flags, Identify(glyph));
        job = new PictureJob { Radius = radius, Colour = c, Button = isButton, Pressed = pressed, Scale = k, Glyph = glyph };

        // Room for the edge line around the panel and the drop shadow below it.
        int margin = PanelMargin(k);
        if (!FromCache(key, r, k, margin, margin + (int)MathF.Ceiling(7f * k), Paint.Of(Color.White, alpha)))
        {
            PaintPanel(r, radius, c, alpha, isButton, pressed, fill, k);
            PaintGlyph(glyph, r, alpha);
        }
    }

    /// <summary>Pixels around a panel's picture for its edge line, at a scale.</summary>
    private static int PanelMargin(float k) => (int)MathF.Ceiling(MathF.Max(1.5f, 2.5f * k)) + 2;

    /// <summary>An atlas picture at a size, copied from the picture cache when it is there or at rest.</summary>
    private void Icon(in AtlasEntry e, Rectangle dest, Raylib_cs.Color tint)
    {
        if (dest.Width < 1f || dest.Height < 1f)
        {
            return;
        }

        var key = new PictureKey(2, Eighths(dest.Width), Eighths(dest.Height), 0, 0u, 0, Identify(e));
        job = new PictureJob { Icon = e, Scale = 1f };
        if (!FromCache(key, dest, 1f, 1, 1, tint))
        {
            Quad(e.Texture, e.Source, dest, Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>
    /// Draws a picture from the cache over the rectangle, painting it first (see <see cref="PaintJob"/>) when the element
    /// asks for it at rest. A picture painted at this scale and offset within a pixel is copied texel for texel, so it
    /// matches the shapes it stands for; one at another scale stands in, drawn larger or smaller, while the element
    /// moves. False when the caller must draw the picture itself.
    /// </summary>
    private bool FromCache(in PictureKey key, Rectangle r, float scale, int margin, int below, Raylib_cs.Color tint)
    {
        if (!CachePictures)
        {
            return false;
        }

        // On the overlay a picture is painted at its offset within a pixel and copied to whole pixels, so it matches
        // its shapes exactly. Panels in the field move with the camera (and its shakes): they are painted on whole
        // pixels and copied between them, a little softer, rather than once for every offset they pass.
        float x = inField ? r.X : MathF.Round(r.X * 8f) / 8f;
        float y = inField ? r.Y : MathF.Round(r.Y * 8f) / 8f;
        float fx = inField ? 0f : x - MathF.Floor(x);
        float fy = inField ? 0f : y - MathF.Floor(y);
        long detail = ((long)MathF.Round(scale * 4096f) << 8) | ((long)(fx * 8f) << 4) | (long)(fy * 8f);
        bool exact = pictures.TryGet(key with { Detail = detail }, out PictureCell cell);
        if (!exact)
        {
            // Once a picture has been painted at several offsets within a pixel (a pulse that comes to rest a hair off
            // where it last rested), one at nearly this scale serves as it is, drawn between pixels. Panels that never
            // move, even several alike, each get their exact copy first.
            bool have = pictures.TryGet(key, out cell);
            bool near = have && MathF.Abs(scale / cell.Scale - 1f) <= 0.005f && pictures.Paintings(key) >= 8;
            if (!near && Settled(key, detail) && paintsThisFrame < MaxPaintsPerFrame)
            {
                int w = (int)MathF.Ceiling(fx + r.Width) + 2 * margin;
                int h = (int)MathF.Ceiling(fy + r.Height) + margin + below;
                if (!BeginPicture(w, h, out Vector2 origin))
                {
                    return false;
                }

                PaintJob(new Rectangle(origin.X + margin + fx, origin.Y + margin + fy, r.Width, r.Height));
                cell = EndPicture(key, new PictureCell(default, scale, margin + fx, margin + fy, detail));
                paintsThisFrame++;
                exact = true;
            }
            else if (!have || MathF.Abs(scale / cell.Scale - 1f) > 0.2f)
            {
                return false;
            }
        }

        if (exact)
        {
            float left = inField ? x - cell.Left : MathF.Floor(x) + fx - cell.Left;
            float top = inField ? y - cell.Top : MathF.Floor(y) + fy - cell.Top;
            Quad(pictures.Texture, cell.Source, new Rectangle(left, top, cell.Source.Width, cell.Source.Height), Vector2.Zero, 0f, tint);
        }
        else
        {
            float s = scale / cell.Scale;
            Quad(pictures.Texture, cell.Source, new Rectangle(r.X - cell.Left * s, r.Y - cell.Top * s, cell.Source.Width * s, cell.Source.Height * s), Vector2.Zero, 0f, tint);
        }

        return true;
    }

    /// <summary>Paints the picture <see cref="job"/> describes over the rectangle, opaque, into the picture being made.</summary>
    private void PaintJob(Rectangle local)
    {
        if (job.Icon.Texture.Id != 0)
        {
            Quad(job.Icon.Texture, job.Icon.Source, local, Vector2.Zero, 0f, Paint.Of(Color.White));
            return;
        }

        PaintPanel(local, job.Radius, job.Colour, 1f, job.Button, job.Pressed, 1f, job.Scale);
        PaintGlyph(job.Glyph, local, 1f);
    }

    private void PaintGlyph(in AtlasEntry glyph, Rectangle r, float alpha)
    {
        if (glyph.Texture.Id == 0)
        {
            return;
        }

        float g = MathF.Min(r.Width, r.Height) * 0.66f;
        Quad(glyph.Texture, glyph.Source, new Rectangle(r.X + (r.Width - g) * 0.5f, r.Y + (r.Height - g) * 0.5f, g, g), Vector2.Zero, 0f, Paint.Of(GlyphColor, alpha));
    }

    /// <summary>
    /// Whether the element being drawn has asked for this same picture, at the same scale and place within a pixel,
    /// the last few times it missed the cache: only a picture at rest is painted. One that grows, shrinks or glides
    /// is drawn otherwise until it comes to rest (an easing that slows down at its ends repeats a frame or two),
    /// rather than painting a picture a frame.
    /// </summary>
    private bool Settled(in PictureKey key, long detail)
    {
        const int Times = 4;
        if (owner is null)
        {
            return true;
        }

        int seen = lastMisses.TryGetValue(owner, out (PictureKey Key, long Detail, int Times) last) && last.Key == key && last.Detail == detail ? last.Times + 1 : 1;
        if (seen >= Times)
        {
            lastMisses.Remove(owner);
            return true;
        }

        if (lastMisses.Count >= 1024)
        {
            lastMisses.Clear();
        }

        lastMisses[owner] = (key, detail, seen);
        return false;
    }

    /// <summary>Starts painting into the picture cache, out of any clip in force (see <see cref="PictureCache.BeginPaint"/>).</summary>
    private bool BeginPicture(int w, int h, out Vector2 origin)
    {
        counter.Flush();
        if (clip is not null)
        {
            Raylib.EndScissorMode();
        }

        if (pictures.BeginPaint(w, h, out origin))
        {
            return true;
        }

        RestoreClip();
        return false;
    }

    private PictureCell EndPicture(in PictureKey key, PictureCell cell)
    {
        cell = pictures.EndPaint(key, cell);
        counter.Flush();
        RestoreClip();
        return cell;
    }

    private void RestoreClip()
    {
        if (clip is Rectangle o)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(o.X), (int)MathF.Floor(o.Y), (int)MathF.Ceiling(o.Width), (int)MathF.Ceiling(o.Height));
        }
    }

    private static int Eighths(float pixels) => (int)MathF.Round(pixels * 8f);

    /// <summary>What the picture being looked up shows: a panel's look, or an atlas picture.</summary>
    private struct PictureJob
    {
        public float Radius;
        public Color Colour;
        public bool Button;
        public bool Pressed;
        public float Scale;
        public AtlasEntry Glyph;
        public AtlasEntry Icon;
    }

    private static uint Pack(Color c)
    {
        Raylib_cs.Color p = Paint.Of(c);
        return (uint)(p.R | (p.G << 8) | (p.B << 16) | (p.A << 24));
    }

    private static long Identify(in AtlasEntry e) =>
        e.Texture.Id == 0 ? 0L : ((long)e.Texture.Id << 32) | ((long)(int)e.Source.X << 16) | (uint)(int)e.Source.Y;

    /// <summary>Plain black dimmers get only the fill.</summary>
    private static bool IsDimmer(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.03f;

    /// <summary>
    /// A rounded panel: a soft drop shadow, the fill, a gloss on its upper half and a thin glowing edge. Plain black
    /// dimmers get only the fill. A partial fill (a bar) is clipped from the left.
    /// </summary>
    private void PaintPanel(Rectangle r, float radius, Color c, float alpha, bool isButton, bool pressed, float fill, float k)
    {
        float a = c.A * alpha;
        float shortSide = MathF.Min(r.Width, r.Height);
        float roundness = shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
        if (IsDimmer(c))
        {
            Rounded(r, roundness, Segments(radius), Paint.Of(c, alpha));
            return;
        }

        bool bar = fill < 1f;
        Rectangle? outer = null;
        if (!bar)
        {
            float drop = (isButton ? (pressed ? 2f : 7f) : 6f) * k;
            var shadow = new Rectangle(r.X, r.Y + drop, r.Width, r.Height);
            float shadowRoundness = roundness;

            // PERF: under a (nearly) opaque face only the shadow's lower rim shows; draw just that: the bottom corners
            // and the strip below the face, with the top corners tucked under the face's straight sides.
            float corner = roundness * shortSide * 0.5f;
            float rim = drop + 2f * corner;
            if (a >= 0.95f && rim + 1f < r.Height)
            {
                shadow = new Rectangle(r.X, r.Y + r.Height + drop - rim, r.Width, rim);
                shadowRoundness = Math.Clamp(2f * corner / MathF.Min(shadow.Width, shadow.Height), 0f, 1f);
            }

            Rounded(shadow, shadowRoundness, Segments(radius), Paint.Of(Shadow, a * (isButton ? 0.45f : 0.3f)));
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
                outer = BeginClip(new Rectangle(r.X, r.Y, MathF.Ceiling(filled), MathF.Ceiling(r.Height) + 1));
                r.Width = minimum;
            }

            shortSide = MathF.Min(r.Width, r.Height);
            roundness = shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
        }

        Color face = pressed ? new Color(c.R * 0.82f, c.G * 0.82f, c.B * 0.82f, c.A) : c;
        Rounded(r, roundness, Segments(radius), Paint.Of(face, alpha));

        // Gloss on buttons and bars: a light that fades down over the top half, in two soft steps, inset so it
        // stays inside the corners. Glass panels get only a faint sheen along their top edge. PERF: two layers, each
        // as bright as the four it replaces were on average over its part (the full gloss, then its upper half).
        float inset = MathF.Max(2f, 3f * k);
        bool glass = Paint.Luminance(c) < 0.25f;
        bool shiny = (isButton || fill < 1f) && !glass;
        float glossHeight = shiny ? r.Height * 0.5f - inset : MathF.Min(r.Height * 0.3f, 14f * k);
        float glossAlpha = a * (shiny ? 0.05f : 0.012f);
        for (int step = 0; step < 2; step++)
        {
            var gloss = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2f * inset, glossHeight * (step == 0 ? 1f : 0.52f));
            if (gloss.Width <= 1f || gloss.Height <= 1f)
            {
                break;
            }

            float glossShort = MathF.Min(gloss.Width, gloss.Height);
            float glossRound = Math.Clamp(2f * MathF.Max(radius - inset, 0f) / glossShort, 0f, 1f);
            Rounded(gloss, glossRound, Segments(radius - inset), Paint.Of(Color.White, glossAlpha * (step == 0 ? 1.5f : 2.04f)));
        }

        Color edge = glass ? Color.Lerp(c, GlassEdge, 0.7f) : Color.Lerp(c, Color.White, 0.45f);
        float thick = MathF.Max(1.5f, 2.5f * k);
        RoundedLines(r, roundness, Segments(radius), thick, Paint.Of(edge, alpha * (glass ? 0.5f : 0.7f)));

        if (bar)
        {
            EndClip(outer);
        }
    }

    private void DrawText(UiText t, UiElement element, Rectangle r, float k, float alpha)
    {
        owner = t;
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
                    Icon(coin, dest, Paint.Of(Color.White, alpha));
                    continue;
                }

                if (pendingCount == pendingTexts.Length)
                {
                    Array.Resize(ref pendingTexts, pendingTexts.Length * 2);
                }

                pendingTexts[pendingCount++] = new PendingText
                {
                    Layout = layout,
                    Offset = p.Offset,
                    Bold = t.Bold,
                    At = at,
                    Drop = drop,
                    Size = size,
                    Color = color,
                    Shade = shade,
                    Box = new Rectangle(at.X - 2f, at.Y - 2f, p.Width * k + 4f, size + drop.Y + 4f),
                };
            }
        }
    }

    /// <summary>Whether a rectangle, widened by a margin (a drop shadow), meets a waiting text.</summary>
    private bool CoversPendingText(Rectangle r, float margin)
    {
        for (int i = 0; i < pendingCount; i++)
        {
            Rectangle b = pendingTexts[i].Box;
            if (r.X - margin < b.X + b.Width && r.Y - margin < b.Y + b.Height && r.X + r.Width + margin > b.X && r.Y + r.Height + margin > b.Y)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Draws the waiting texts: each font's shadows, then its letters.</summary>
    private void FlushTexts()
    {
        if (pendingCount == 0)
        {
            return;
        }

        for (int pass = 0; pass < 4; pass++)
        {
            bool bold = pass >= 2;
            bool shadows = (pass & 1) == 0;
            for (int i = 0; i < pendingCount; i++)
            {
                ref PendingText w = ref pendingTexts[i];
                if (w.Bold != bold)
                {
                    continue;
                }

                fixed (byte* utf8 = w.Layout.Utf8)
                {
                    if (shadows)
                    {
                        Text(bold, utf8 + w.Offset, w.At + w.Drop, w.Size, w.Shade);
                    }
                    else
                    {
                        Text(bold, utf8 + w.Offset, w.At, w.Size, w.Color);
                    }
                }
            }
        }

        for (int i = 0; i < pendingCount; i++)
        {
            pendingTexts[i].Layout = null!;
        }

        pendingCount = 0;
    }
}
