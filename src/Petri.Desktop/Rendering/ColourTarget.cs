using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// A texture to draw into, without the depth buffer the window library's render textures carry. MEMORY: nothing the
/// game draws tests depth, and a software renderer keeps that buffer in main memory, four bytes a pixel (2 MB for the
/// still background of a 540×960 window). Freed with <see cref="Raylib.UnloadRenderTexture"/> like any render texture.
/// </summary>
internal static unsafe class ColourTarget
{
    /// <summary>A colour-only target of the size; the window library's own render texture where a driver refuses one.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return Raylib.LoadRenderTexture(width, height);
        }

        Rlgl.EnableFramebuffer(framebuffer);
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadTexture(texture);
            Rlgl.UnloadFramebuffer(framebuffer);
            return Raylib.LoadRenderTexture(width, height);
        }

        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }
}
