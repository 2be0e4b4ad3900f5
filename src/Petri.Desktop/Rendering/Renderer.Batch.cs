using System.Numerics;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>The drawing primitives, counted as the window library's batch sees them (see <see cref="DrawCounter"/>).</summary>
internal sealed partial class Renderer
{
    private readonly DrawCounter counter = new();
    private uint shapesTexture;

    /// <summary>Draw calls, batch flushes and texture switches of the last frame.</summary>
    public DrawCounter Counter => counter;

    private void Quad(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float degrees, Raylib_cs.Color tint)
    {
        counter.Draw(texture.Id, 4);
        Raylib.DrawTexturePro(texture, source, dest, origin, degrees, tint);
    }

    private void Blend(BlendMode mode)
    {
        counter.Blend(mode);
        Raylib.BeginBlendMode(mode);
    }

    private void Line(Vector2 a, Vector2 b, Raylib_cs.Color color)
    {
        counter.Draw(Rlgl.GetTextureIdDefault(), 2, DrawMode.Lines);
        Raylib.DrawLineV(a, b, color);
    }

    /// <summary>
    /// PERF: panels and other filled shapes take their white from a block in the picture cache's page, not from the
    /// window library's own white texture, so bars and dimmers stay in one draw call with the cached pictures.
    /// </summary>
    private void UsePicturesForShapes()
    {
        pictures.Load();
        if (pictures.Texture.Id == shapesTexture)
        {
            return;
        }

        Raylib.SetShapesTexture(pictures.Texture, PictureCache.White);
        shapesTexture = pictures.Texture.Id;
    }

    private void Rounded(Rectangle r, float roundness, int segments, Raylib_cs.Color color)
    {
        counter.Draw(shapesTexture, 4 * (4 * segments + 5));
        Raylib.DrawRectangleRounded(r, roundness, segments, color);
    }

    private void RoundedLines(Rectangle r, float roundness, int segments, float thick, Raylib_cs.Color color)
    {
        counter.Draw(shapesTexture, 4 * (4 * segments + 4));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, color);
    }

    /// <summary>Null-terminated UTF-8 text (about one quad a byte, from the font's texture).</summary>
    private unsafe void Text(bool bold, byte* utf8, Vector2 topLeft, float size, Raylib_cs.Color tint)
    {
        int length = 0;
        while (utf8[length] != 0)
        {
            length++;
        }

        counter.Draw(fonts.Get(bold).Texture.Id, 4 * length);
        fonts.Draw(bold, utf8, topLeft, size, tint);
    }

    /// <summary>Starts hand-made triangles on the plain white texture (end with <see cref="EndTriangles"/>).</summary>
    private void BeginTriangles(int vertexCount)
    {
        counter.Draw(Rlgl.GetTextureIdDefault(), vertexCount, DrawMode.Triangles);
        Rlgl.CheckRenderBatchLimit(vertexCount);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
    }

    private static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
