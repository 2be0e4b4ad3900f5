using System.Diagnostics;

namespace Petri.Tests.Persistence;

/// <summary>
/// A real, tiny file system (a tmpfs of a given size) for the tests of full disks and read-only folders. Needs Linux
/// and root; elsewhere <see cref="Problem"/> says why there is none, and the test reports that it did not run.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string? mountPoint;
    private bool mounted;

    public SmallDisk(int kilobytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            Problem = "a small disk needs Linux (tmpfs)";
            return;
        }

        if (Environment.UserName != "root")
        {
            Problem = "a small disk needs root to mount a tmpfs";
            return;
        }

        mountPoint = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "petri-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mountPoint);
        (int code, string output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", mountPoint);
        if (code != 0)
        {
            Directory.Delete(mountPoint);
            Problem = "mount -t tmpfs failed: " + output.Trim();
            return;
        }

        mounted = true;
    }

    /// <summary>Why there is no disk (the test then does not run), or null.</summary>
    public string? Problem { get; }

    /// <summary>The disk's root folder.</summary>
    public string Path => mountPoint ?? throw new InvalidOperationException(Problem);

    public string SaveFile => System.IO.Path.Combine(Path, "save.db");

    /// <summary>Writes a filler file until the disk is full.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew);
        byte[] block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Deletes the filler files.</summary>
    public void Free()
    {
        foreach (string file in Directory.GetFiles(Path, "filler-*"))
        {
            File.Delete(file);
        }
    }

    /// <summary>Makes the whole disk read-only, as a write-protected data folder is for every user, root included.</summary>
    public void MakeReadOnly()
    {
        (int code, string output) = Run("mount", "-o", "remount,ro", Path);
        Assert.True(code == 0, "remount read-only failed: " + output);
    }

    public void Dispose()
    {
        if (!mounted || mountPoint is null)
        {
            return;
        }

        Run("umount", "-l", mountPoint);
        mounted = false;
        try
        {
            Directory.Delete(mountPoint);
        }
        catch (IOException)
        {
            // A lazy unmount may still be finishing; the empty folder is left in the temp folder.
        }
    }

    private static (int Code, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using Process p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
