namespace Petri.Desktop;

/// <summary>One atlas page in a pixel buffer: its size, its number of mipmap levels and where its bytes start.</summary>
internal readonly record struct AtlasPage(int Width, int Height, int Levels, int Offset)
{
    /// <summary>Bytes of the page with every level (RGBA, 8 bits a channel), largest level first.</summary>
    public int Length => LevelOffset(Levels);

    /// <summary>Bytes before the given level, from the page's start.</summary>
    public int LevelOffset(int level)
    {
        int bytes = 0;
        int w = Width;
        int h = Height;
        for (int i = 0; i < level; i++)
        {
            bytes += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return bytes;
    }

    /// <summary>Levels of a full mipmap chain down to one pixel.</summary>
    public static int FullChain(int width, int height) => (int)Math.Log2(Math.Max(width, height)) + 1;
}
