namespace Petri.Desktop;

/// <summary>
/// Where the game keeps what it can always rebuild (the painted sprites): <c>PETRI_CACHE_DIR</c>, else the platform's
/// cache folder: <c>$XDG_CACHE_HOME/petri</c> or <c>~/.cache/petri</c> on Linux, <c>~/Library/Caches/Petri</c> on
/// macOS, <c>%LOCALAPPDATA%\Petri\Cache</c> on Windows. Kept apart from the save data, so a fresh data folder still
/// starts fast.
/// </summary>
internal static class CacheFolder
{
    public const string EnvironmentVariable = "PETRI_CACHE_DIR";

    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(Func<string, string?> environment, string home)
    {
        string? own = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(own))
        {
            return Path.GetFullPath(own);
        }

        if (OperatingSystem.IsWindows())
        {
            string? local = environment("LOCALAPPDATA");
            return Path.Combine(string.IsNullOrWhiteSpace(local) ? Path.Combine(home, "AppData", "Local") : local, "Petri", "Cache");
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Caches", "Petri");
        }

        // The XDG rules ignore a relative XDG_CACHE_HOME.
        string? xdg = environment("XDG_CACHE_HOME");
        return Path.Combine(!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache"), "petri");
    }
}
