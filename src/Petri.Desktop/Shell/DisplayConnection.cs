namespace Petri.Desktop;

/// <summary>An open X display connection of the probe, closed once.</summary>
internal sealed class DisplayConnection(IntPtr display) : IDisposable
{
    private IntPtr display = display;

    public void Dispose()
    {
        IntPtr d = Interlocked.Exchange(ref display, IntPtr.Zero);
        if (d != IntPtr.Zero)
        {
            DisplayProbe.Close(d);
        }
    }
}
