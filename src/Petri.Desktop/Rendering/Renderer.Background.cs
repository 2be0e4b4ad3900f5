using System.Numerics;
using Raylib_cs;
using Color = Petri.Engine.Color;

namespace Petri.Desktop;

internal sealed partial class Renderer
{
    private const int Specks = 56;
    private const int Bokeh = 8;
    private static readonly Color DefaultBackground = new(0.02f, 0.03f, 0.07f);
    private static readonly Color Illumination = new(0.10f, 0.24f, 0.42f, 0.5f);
    private static readonly Color GridColor = new(0.35f, 0.65f, 0.95f, 1f);
    private static readonly Color SpeckColor = new(0.55f, 0.88f, 1f, 1f);

    // GL blend factors for the backdrop's vignette: colour blended as usual (premultiplied), the backdrop's own alpha
    // kept opaque.
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;
    private const int GridSegments = 8;

    private RenderTexture2D backdrop;
    private int backdropWidth;
    private int backdropHeight;
    private Color backdropColor;

    /// <summary>The microscope slide: deep navy, a soft light in the middle, a faint ruled grid, drifting specks, dark edges.</summary>
    private void DrawBackground()
    {
        Color background = camera?.Background ?? DefaultBackground;
        // PERF: the still layers (the navy, the light, the dark edges) are painted once into a texture of the
        // window's size and copied each frame without blending: one screen of fill instead of about 2.2. The grid and
        // the specks go on top, faded where the edges darken them.
        if (backdrop.Id == 0 || backdropWidth != width || backdropHeight != height || backdropColor != background)
        {
            PaintBackdrop(background);
        }

        Quad(backdrop.Texture, new Rectangle(0f, 0f, width, -height), new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, Paint.Of(Color.White));

        AtlasEntry glow = atlas.Get(GlowSprite);
        float time = (float)world.Clock.Time;
        float scale = height / 960f;

        DrawGrid();

        // Depth of field: a few big out-of-focus discs, then fine specks, all drifting and sliding with the camera.
        float cameraY = camera is null ? 0f : camera.Owner.Position.Y * pixelsPerUnit / MathF.Max(height, 1);
        for (int i = 0; i < Bokeh + Specks; i++)
        {
            var rng = new ArtRandom(ArtRandom.Mix(1009, i));
            bool big = i < Bokeh;
            float depth = big ? rng.Range(0.05f, 0.15f) : rng.Range(0.2f, 0.6f);
            float u = Wrap(rng.Next() + rng.Range(-0.012f, 0.012f) * time);
            float v = Wrap(rng.Next() + rng.Range(-0.008f, 0.008f) * time + cameraY * depth);
            float side = (big ? rng.Range(70f, 180f) : rng.Range(3f, 9f)) * scale;
            float alpha = big ? rng.Range(0.035f, 0.07f) : rng.Range(0.12f, 0.4f) * (0.75f + 0.25f * MathF.Sin(time * rng.Range(0.5f, 1.5f) + i));
            alpha *= 1f - VignetteAt(2f * u - 1f, 2f * v - 1f);
            Picture(glow, new Vector2(u * width, (1f - v) * height), new Vector2(side), 0f, false, false, Paint.Added(SpeckColor, alpha));
        }
    }

    /// <summary>Paints the navy, the light and the dark edges into the backdrop texture, made anew for a new window size.</summary>
    private void PaintBackdrop(Color background)
    {
        if (backdrop.Id != 0)
        {
            Raylib.UnloadRenderTexture(backdrop);
        }

        backdrop = ColourTarget.Load(Math.Max(width, 1), Math.Max(height, 1));
        Raylib.SetTextureFilter(backdrop.Texture, TextureFilter.Point);
        backdropWidth = width;
        backdropHeight = height;
        backdropColor = background;

        counter.Flush();
        Raylib.BeginTextureMode(backdrop);
        Raylib.ClearBackground(Paint.Of(background));
        AtlasEntry glow = atlas.Get(GlowSprite);
        float light = MathF.Max(width, height) * 1.6f;
        Quad(glow.Texture, glow.Source, new Rectangle(width * 0.5f, height * 0.45f, light, light), new Vector2(light * 0.5f), 0f, Paint.Added(Illumination));

        counter.Blend(BlendMode.CustomSeparate);
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        AtlasEntry vignette = atlas.Get(VignetteSprite);
        Quad(vignette.Texture, vignette.Source, new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, Paint.Of(Color.White));
        Blend(BlendMode.AlphaPremultiply);
        counter.Flush();
        Raylib.EndTextureMode();
    }

    /// <summary>How much the dark edges cover at a point of the window (-1..1 across, either way up), as the vignette picture paints it.</summary>
    private static float VignetteAt(float x, float y)
    {
        float t = Math.Clamp(MathF.Sqrt(x * x + y * y) - 0.45f, 0f, 1f);
        return t * t * (3f - 2f * t) * 0.85f;
    }

    /// <summary>Ruled lines one world unit apart (brighter every fifth), fixed to the field so they scroll with it.</summary>
    private void DrawGrid()
    {
        if (camera is null)
        {
            return;
        }

        Vector3 c = camera.Owner.Position;
        float halfH = camera.OrthographicSize;
        float halfW = camera.HalfWidth;
        int x0 = (int)MathF.Floor(c.X - halfW);
        int x1 = (int)MathF.Ceiling(c.X + halfW);
        int y0 = (int)MathF.Floor(c.Y - halfH);
        int y1 = (int)MathF.Ceiling(c.Y + halfH);
        // PERF: every line in one block of the batch, not one draw call each; each line in a few pieces so it fades
        // under the dark edges as it did when they were drawn over it.
        counter.Draw(Rlgl.GetTextureIdDefault(), 2 * GridSegments * (x1 - x0 + y1 - y0 + 2), DrawMode.Lines);
        Rlgl.Begin(DrawMode.Lines);
        for (int x = x0; x <= x1; x++)
        {
            float sx = ToWindow(new Vector3(x, c.Y, 0f)).X;
            GridLine(new Vector2(sx, 0f), new Vector2(sx, height), x % 5 == 0 ? 0.075f : 0.035f);
        }

        for (int y = y0; y <= y1; y++)
        {
            float sy = ToWindow(new Vector3(c.X, y, 0f)).Y;
            GridLine(new Vector2(0f, sy), new Vector2(width, sy), y % 5 == 0 ? 0.075f : 0.035f);
        }

        Rlgl.End();
    }

    private void GridLine(Vector2 a, Vector2 b, float alpha)
    {
        float w = MathF.Max(width, 1);
        float h = MathF.Max(height, 1);
        Vector2 from = a;
        float fromAlpha = alpha * (1f - VignetteAt(2f * a.X / w - 1f, 2f * a.Y / h - 1f));
        for (int i = 1; i <= GridSegments; i++)
        {
            Vector2 to = Vector2.Lerp(a, b, i / (float)GridSegments);
            float toAlpha = alpha * (1f - VignetteAt(2f * to.X / w - 1f, 2f * to.Y / h - 1f));
            Raylib_cs.Color c0 = Paint.Of(GridColor, fromAlpha);
            Raylib_cs.Color c1 = Paint.Of(GridColor, toAlpha);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            Rlgl.Vertex2f(from.X, from.Y);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
            Rlgl.Vertex2f(to.X, to.Y);
            from = to;
            fromAlpha = toAlpha;
        }
    }

    private static float Wrap(float v) => v - MathF.Floor(v);
}
