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

    /// <summary>The microscope slide: deep navy, a soft light in the middle, a faint ruled grid, drifting specks, dark edges.</summary>
    private void DrawBackground()
    {
        Raylib.ClearBackground(Paint.Of(camera?.Background ?? DefaultBackground));
        AtlasEntry glow = atlas.Get(GlowSprite);
        float time = (float)world.Clock.Time;
        float scale = height / 960f;

        // PERF: the faint grid first, so the light and the specks share one added blend block (each blend change
        // flushes the batch); the light then brightens the grid a few percent, which does not show.
        DrawGrid();

        Blend(BlendMode.Additive);
        float light = MathF.Max(width, height) * 1.6f;
        Quad(glow.Texture, glow.Source, new Rectangle(width * 0.5f, height * 0.45f, light, light), new Vector2(light * 0.5f), 0f, Paint.Of(Illumination));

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
            Quad(glow.Texture, glow.Source, new Rectangle(u * width, (1f - v) * height, side, side), new Vector2(side * 0.5f), 0f, Paint.Of(SpeckColor, alpha));
        }

        Blend(BlendMode.Alpha);

        AtlasEntry vignette = atlas.Get(VignetteSprite);
        Quad(vignette.Texture, vignette.Source, new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, Paint.Of(Color.White));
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
        // PERF: every line in one block of the batch, not one draw call each.
        counter.Draw(Rlgl.GetTextureIdDefault(), 2 * (x1 - x0 + y1 - y0 + 2), DrawMode.Lines);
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

    private static void GridLine(Vector2 a, Vector2 b, float alpha)
    {
        Raylib_cs.Color c = Paint.Of(GridColor, alpha);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
    }

    private static float Wrap(float v) => v - MathF.Floor(v);
}
