using System.Runtime.InteropServices;

namespace Petri.Desktop;

/// <summary>
/// The ways a terminal ends a program: Ctrl+C (SIGINT), Ctrl+\ (SIGQUIT), closing the terminal (SIGHUP) and a polite
/// kill (SIGTERM). Each is caught and becomes a request the frame loop sees, so the run ends as its window's close
/// button ends it: the last save, the goodbye and the usual exit code. A second signal while the first is being
/// handled is not caught, so that a run that cannot end by itself can still be stopped (then unsaved).
/// </summary>
internal sealed class EndSignals : IDisposable
{
    private static readonly PosixSignal[] Caught = [PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGHUP, PosixSignal.SIGTERM];

    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    public EndSignals()
    {
        foreach (PosixSignal signal in Caught)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal cannot send it either.
            }
        }
    }

    /// <summary>Whether one of the signals asked the run to end.</summary>
    public bool StopRequested => Volatile.Read(ref received) != 0;

    /// <summary>The signal that asked the run to end, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is int s and not 0 ? (PosixSignal)s : null;

    /// <summary>
    /// Writes a line to the terminal, if there still is one. Closing the terminal ends the run saved (SIGHUP), but
    /// takes the terminal with it: the run's last lines then have nowhere to go and are dropped, the exit code stays.
    /// </summary>
    public static void Tell(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (IOException)
        {
            // The terminal is gone; the log file has the goodbye.
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations)
        {
            r.Dispose();
        }
    }

    private void Handle(PosixSignalContext context)
    {
        // The values of PosixSignal are all below zero, so none is taken for "nothing received".
        context.Cancel = Interlocked.CompareExchange(ref received, (int)context.Signal, 0) == 0;
    }
}
