using System.Diagnostics;

namespace Petri.Desktop;

/// <summary>
/// Finds a system font file: fontconfig's choice on Linux, else a known face in the usual font folders. Only TrueType
/// and OpenType files qualify, since those are what the window library reads.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] BoldNames =
    [
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Roboto-Bold.ttf", "OpenSans-Bold.ttf",
        "FreeSansBold.ttf", "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf", "Verdana Bold.ttf",
    ];

    private static readonly string[] RegularNames =
    [
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Roboto-Regular.ttf", "OpenSans-Regular.ttf",
        "FreeSans.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf", "Verdana.ttf",
    ];

    /// <summary>A font file for the weight, and how it was found ("fontconfig" or "font folder"); null when none.</summary>
    public static (string Path, string How)? Find(bool bold)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? fc = FromFontconfig(bold ? "sans:bold" : "sans");
            if (fc is not null)
            {
                return (fc, "fontconfig");
            }
        }

        string? found = FromFolders(FontFolders(), bold ? BoldNames : RegularNames);
        return found is null ? null : (found, "font folder");
    }

    /// <summary>Whether the window library can read the file.</summary>
    public static bool IsUsable(string? path) =>
        !string.IsNullOrEmpty(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    /// <summary>The first of the names found in the folders (searched recursively, names in order of preference).</summary>
    public static string? FromFolders(IEnumerable<string> folders, IReadOnlyList<string> names)
    {
        var existing = folders.Where(Directory.Exists).ToList();
        foreach (string name in names)
        {
            foreach (string folder in existing)
            {
                string? hit = SafeSearch(folder, name);
                if (hit is not null && IsUsable(hit))
                {
                    return hit;
                }
            }
        }

        return null;
    }

    private static string? SafeSearch(string folder, string name)
    {
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true, MaxRecursionDepth = 5 };
            return Directory.EnumerateFiles(folder, name, options).FirstOrDefault();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    private static string? FromFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using Process? p = Process.Start(start);
            if (p is null)
            {
                return null;
            }

            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }

            return p.ExitCode == 0 && IsUsable(path) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
