namespace Petri.Desktop;

/// <summary>The regular and bold faces the game ships with, rasterised (either may be missing).</summary>
internal sealed record FontFiles(FontRaster? Regular, FontRaster? Bold)
{
    /// <summary>Finds the faces (in the game's fonts folder) and rasterises them; needs no window.</summary>
    public static FontFiles Prepare()
    {
        int[] codepoints = FontSet.Codepoints();
        return new(
            FontRaster.Make(FontLocator.Find(bold: false), FontSet.RasterSize, codepoints),
            FontRaster.Make(FontLocator.Find(bold: true), FontSet.RasterSize, codepoints));
    }
}
