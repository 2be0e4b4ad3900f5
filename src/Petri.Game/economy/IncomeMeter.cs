/// <summary>
/// Income per second over the last few seconds: every income (with its profit bonus) goes into a ring of one-second
/// buckets. Fixed size, so measuring costs nothing per coin beyond one big-number addition.
/// </summary>
public sealed class IncomeMeter
{
    /// <summary>Whole seconds the rate looks back over, besides the running second.</summary>
    public const int WindowSeconds = 5;

    private readonly AlphabeticNotation[] sums = new AlphabeticNotation[WindowSeconds + 1];
    private readonly long[] seconds = new long[WindowSeconds + 1];
    private double startTime = double.NaN;

    public IncomeMeter()
    {
        Array.Fill(seconds, long.MinValue);
    }

    /// <summary>The last amount added (with its profit bonus); zero after an income that was refused.</summary>
    public AlphabeticNotation LastAdded { get; private set; }

    /// <summary>Counts from this game time on (the start of a run, or a reset).</summary>
    public void Restart(double now)
    {
        Array.Fill(seconds, long.MinValue);
        Array.Clear(sums);
        LastAdded = AlphabeticNotation.zero;
        startTime = now;
    }

    public void Add(double now, AlphabeticNotation amount)
    {
        LastAdded = amount;
        if (double.IsNaN(startTime))
        {
            startTime = now;
        }

        long second = (long)Math.Floor(now);
        int slot = Slot(second);
        if (seconds[slot] != second)
        {
            seconds[slot] = second;
            sums[slot] = AlphabeticNotation.zero;
        }

        sums[slot] += amount;
    }

    internal void Refused() => LastAdded = AlphabeticNotation.zero;

    /// <summary>
    /// Income over the running second and the <see cref="WindowSeconds"/> before it, divided by the time they cover
    /// (only the time since counting began, and at least a second, so the first coin does not read as a flood).
    /// </summary>
    public AlphabeticNotation PerSecond(double now)
    {
        if (double.IsNaN(startTime))
        {
            return AlphabeticNotation.zero;
        }

        long current = (long)Math.Floor(now);
        AlphabeticNotation total = AlphabeticNotation.zero;
        for (int i = 0; i < sums.Length; i++)
        {
            if (seconds[i] <= current && seconds[i] >= current - WindowSeconds)
            {
                total += sums[i];
            }
        }

        double span = Math.Clamp(now - startTime, 1.0, WindowSeconds + (now - current));
        return total / span;
    }

    private static int Slot(long second) => (int)(((second % (WindowSeconds + 1)) + WindowSeconds + 1) % (WindowSeconds + 1));
}
