using System.Runtime;

namespace Petri.Desktop;

/// <summary>
/// PERF: most of the first frame's wait is the just-in-time compiler: the game's start-up code is compiled method by
/// method on the main thread as it first runs. The runtime's multicore JIT records which methods a window start
/// compiles into a profile in the cache folder, and at the next start compiles them on another core ahead of the main
/// thread. A missing or stale profile costs nothing but the recording.
/// </summary>
internal static class StartupJit
{
    public const string ProfileName = "window-start.jitprofile";

    /// <summary>Starts the recording (and the replay of the last start's profile, if there is one).</summary>
    public static void Begin()
    {
        try
        {
            string folder = CacheFolder.Resolve();
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No cache folder: every start compiles as it goes, as without a profile.
        }
    }
}
