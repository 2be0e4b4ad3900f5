using System.ComponentModel;
using System.Diagnostics;
using Petri.Engine;

namespace Petri.Desktop.Services;

/// <summary>
/// Opens a folder with the system's own opener: Explorer on Windows, <c>open</c> (the Finder) on macOS, and
/// <c>xdg-open</c> elsewhere, which hands it to the desktop's file manager. The game does not wait for it.
/// </summary>
internal sealed class SystemFileManager(ILog log) : IFileManager
{
    public bool Show(string folder, out string? problem)
    {
        if (!Directory.Exists(folder))
        {
            problem = $"the folder {folder} does not exist";
            return false;
        }

        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(folder);
        try
        {
            using Process? p = Process.Start(start);
            if (p is null)
            {
                problem = $"{opener} did not start";
                return false;
            }

            log.Info($"Opened {folder} with {opener} (process {p.Id}).");
            problem = null;
            return true;
        }
        catch (Win32Exception ex)
        {
            // Error 2 is "no such file" on every system: the opener is not there (a desktop without xdg-utils).
            problem = ex.NativeErrorCode == 2 ? $"{opener} is not installed" : $"{opener} could not be started: {ex.Message}";
            return false;
        }
    }
}
