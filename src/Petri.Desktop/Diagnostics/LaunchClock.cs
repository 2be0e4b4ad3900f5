using System.Diagnostics;

namespace Petri.Desktop;

/// <summary>
/// Time since the process was started by the system, so start-up figures include the runtime's own start (loading
/// the runtime and compiling the first methods), not only our code.
/// </summary>
internal static class LaunchClock
{
    private static readonly DateTime Started = ReadStart();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Milliseconds => (DateTime.UtcNow - Started).TotalMilliseconds;

    private static DateTime ReadStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (InvalidOperationException)
        {
            // Not every system tells a process when it started; count from the first use then.
            return DateTime.UtcNow;
        }
    }
}
