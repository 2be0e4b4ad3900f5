namespace Petri.Engine;

/// <summary>Where the game keeps its save file.</summary>
public static class DataFolder
{
    /// <summary>The environment variable that moves the data folder; a --data-dir option still wins over it.</summary>
    public const string EnvironmentVariable = "PETRI_DATA_DIR";

    public const string SaveFileName = "save.db";

    /// <summary>
    /// The data folder, as a full path: <paramref name="overridePath"/> when given, else <c>PETRI_DATA_DIR</c>, else the
    /// platform folder: <c>$XDG_DATA_HOME/petri</c> or <c>~/.local/share/petri</c> on Linux,
    /// <c>~/Library/Application Support/Petri</c> on macOS, <c>%APPDATA%\Petri</c> on Windows (the name capitalised
    /// there, as is usual). Empty values count as unset. Does not create the folder.
    /// </summary>
    public static string Resolve(string? overridePath, string appName = "petri")
    {
        HostPlatform platform = OperatingSystem.IsWindows() ? HostPlatform.Windows
            : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
            : HostPlatform.Linux;
        return Resolve(overridePath, appName, platform, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>The save file inside <paramref name="folder"/>.</summary>
    public static string SaveFilePath(string folder) => Path.Combine(folder, SaveFileName);

    internal static string Resolve(string? overridePath, string appName, HostPlatform platform, Func<string, string?> environment, string home)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        string titled = char.ToUpperInvariant(appName[0]) + appName[1..];
        switch (platform)
        {
            case HostPlatform.Windows:
                string? appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrWhiteSpace(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, titled);
            case HostPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", titled);
            default:
                // The XDG rules ignore a relative XDG_DATA_HOME.
                string? xdg = environment("XDG_DATA_HOME");
                string dataHome = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(dataHome, appName);
        }
    }
}
