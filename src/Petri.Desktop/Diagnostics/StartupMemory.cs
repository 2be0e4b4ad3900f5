using System.Runtime;
using System.Runtime.InteropServices;

namespace Petri.Desktop;

/// <summary>
/// Gives back the memory the start-up needed only once. The start reads or paints the sprites (one buffer of every
/// atlas page with its mipmaps), rasterises the fonts and builds the scene; after the upload all of that is garbage,
/// but a game that allocates nothing in its frames never triggers the collection that would free it, so it stayed
/// resident for as long as the window was open (and more or less of it, from run to run, by when collections happened).
/// One compacting, decommitting collection after the first frame has been shown frees it at once. The native side is
/// the same: the window library's images of the font atlases and the blank pages, freed after their upload, stay in
/// the C library's heaps, which return memory to the system only when asked (malloc_trim, on glibc).
/// </summary>
internal static partial class StartupMemory
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    // The glibc defaults, held fixed.
    private const int NativeThreshold = 128 * 1024;

    private static bool noTrim;

    /// <summary>
    /// Keeps the C library's heaps returning what is freed. MEMORY: glibc raises its thresholds each time a large block
    /// is freed (up to 32 MB for mapping a block of its own, 64 MB for giving back a heap's free end), so after the
    /// start's work on worker threads (the fonts are rasterised on one, in a few large images), one worker's heap kept
    /// some 20 MB free but resident for the rest of the session, beyond the reach of malloc_trim. Held at the
    /// defaults, a large block is mapped on its own and unmapped when freed, and a heap's free end goes back. Call
    /// before the window and the workers start; does nothing where the C library is not glibc.
    /// </summary>
    public static void HoldNativeThresholds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallOpt(MmapThreshold, NativeThreshold);
            _ = MallOpt(TrimThreshold, NativeThreshold);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: nothing to hold.
        }
    }

    /// <summary>Collects everything, compacting the large-object heap, and returns the freed memory to the system.</summary>
    public static void Release()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || noTrim)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no malloc_trim): its heap gives memory back on its own.
            noTrim = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>The managed heap and the process's resident memory, in MB, for the log.</summary>
    public static string Describe()
    {
        GCMemoryInfo info = GC.GetGCMemoryInfo();
        long resident = Environment.WorkingSet;
        return $"managed heap {info.HeapSizeBytes / 1048576.0:0.0} MB ({info.TotalCommittedBytes / 1048576.0:0.0} MB committed), resident {resident / 1048576.0:0} MB";
    }
}
