namespace Petri.Desktop;

/// <summary>The regular and bold faces found on this system and rasterised (either may be missing).</summary>
internal sealed record FontFiles(FontRaster? Regular, FontRaster? Bold)
{
    /// <summary>Finds the faces (through fontconfig) and rasterises them; needs no window.</summary>
    public static FontFiles Prepare()
    {
        int[] codepoints = FontSet.Codepoints();
        return new(
            FontRaster.Make(FontLocator.Find(bold: false), FontSet.RasterSize, codepoints),
            FontRaster.Make(FontLocator.Find(bold: true), FontSet.RasterSize, codepoints));
    }
}
