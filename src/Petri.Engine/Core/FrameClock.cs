namespace Petri.Engine;

/// <summary>
/// The frame clock: raw and smoothed frame time, game time and the frame counter. The host advances it once per
/// frame with the measured (desktop) or a fixed (tests, benchmarks) frame time.
/// </summary>
public sealed class FrameClock
{
    private const int SmoothingWindow = 8;
    private readonly float[] recent = new float[SmoothingWindow];
    private int recentCount;
    private int recentNext;

    /// <summary>Longest frame the game ever sees; a longer stall arrives as several ordinary frames' worth of time lost.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    /// <summary>The frame time, clamped to <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The frame time averaged over the last few frames; motion and timers advance by it.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Game time in seconds: the sum of every <see cref="DeltaTime"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame time a raw frame time becomes: clamped to 0..<see cref="MaxDeltaTime"/>, 0 when not a number.</summary>
    internal float Clamp(float rawDeltaTime) => float.IsFinite(rawDeltaTime) ? Math.Clamp(rawDeltaTime, 0f, MaxDeltaTime) : 0f;

    internal void Advance(float rawDeltaTime)
    {
        float dt = Clamp(rawDeltaTime);
        DeltaTime = dt;
        recent[recentNext] = dt;
        recentNext = (recentNext + 1) % SmoothingWindow;
        if (recentCount < SmoothingWindow)
        {
            recentCount++;
        }

        float sum = 0f;
        for (int i = 0; i < recentCount; i++)
        {
            sum += recent[i];
        }

        // A constant frame time must come out exactly, not as a rounded average.
        SmoothDeltaTime = AllEqual() ? dt : sum / recentCount;
        Time += dt;
        FrameCount++;
    }

    private bool AllEqual()
    {
        for (int i = 1; i < recentCount; i++)
        {
            if (recent[i] != recent[0])
            {
                return false;
            }
        }

        return true;
    }
}
