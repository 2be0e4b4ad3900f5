namespace Petri.Desktop;

internal static class AudioDevice
{
    /// <summary>
    /// False when Linux shows neither a sound card nor a sound server, so that a machine without audio (a CI box)
    /// is not asked to open one: the attempt fills the console with the sound library's complaints.
    /// </summary>
    public static bool MayHaveAudio()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (runtime.Length > 0 && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))))
        {
            return true;
        }

        try
        {
            // Each card is a line starting with its number; an empty list reads "--- no soundcards ---".
            return File.ReadLines("/proc/asound/cards").Any(l => l.TrimStart().Length > 0 && char.IsAsciiDigit(l.TrimStart()[0]));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // No sound driver loaded at all.
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }
}
