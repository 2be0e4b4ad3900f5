namespace Petri.Desktop;

/// <summary>
/// Finds the faces the game ships with: DejaVu Sans and DejaVu Sans Bold in the <c>fonts</c> folder beside the game,
/// never a font of the system, so that the text looks and lays out the same on every machine (the layout tests read
/// the same files). Only TrueType and OpenType files qualify, since those are what the window library reads.
/// </summary>
internal static class FontLocator
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>The game's own font folder, beside its executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The game's font file for the weight, and where it comes from ("shipped with the game"); null when the file is missing.</summary>
    public static (string Path, string How)? Find(bool bold)
    {
        string path = Path.Combine(Folder, bold ? BoldFile : RegularFile);
        return IsUsable(path) ? (path, "shipped with the game") : null;
    }

    /// <summary>Whether the window library can read the file.</summary>
    public static bool IsUsable(string? path) =>
        !string.IsNullOrEmpty(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);
}
