using System.Reflection;
using System.Runtime.InteropServices;

namespace Petri.Desktop;

/// <summary>The game's version, set once in the desktop project file (&lt;Version&gt;) and read back from the build.</summary>
internal static class GameVersion
{
    /// <summary>The version as the player sees it, for example "0.1.0".</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The first line of every run's log: the version, the platform and the runtime it runs on.</summary>
    public static string LogLine => $"Petri {Text} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";
}
