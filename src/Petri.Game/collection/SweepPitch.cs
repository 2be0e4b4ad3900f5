using System.Runtime.CompilerServices;
using Petri.Engine;

/// <summary>
/// The pitch of a collection's blip: each bacterium of one sweep (collections less than <see cref="StreakGap"/> apart)
/// sounds a semitone above the one before, up to an octave, so a long sweep climbs; a pause starts again at the bottom.
/// </summary>
public sealed class SweepPitch
{
    /// <summary>Collections further apart than this, in game seconds, are two sweeps.</summary>
    public const double StreakGap = 0.5;

    public const int MaxSteps = 12;

    private static readonly float[] Pitches = MakePitches();

    // One streak per world, held no longer than the world is.
    private static readonly ConditionalWeakTable<World, SweepPitch> Streaks = [];

    private double last = double.NegativeInfinity;
    private int steps;

    /// <summary>The pitch of the next collection in the world, and counts it.</summary>
    public static float Next(World w) => Streaks.GetValue(w, _ => new SweepPitch()).Next(w.Clock.Time);

    /// <summary>The pitch of a collection at game time <paramref name="now"/>, and counts it.</summary>
    public float Next(double now)
    {
        if (now - last > StreakGap || now < last)
        {
            steps = -1;
        }

        last = now;
        steps = Math.Min(steps + 1, MaxSteps);
        return Pitches[steps];
    }

    private static float[] MakePitches()
    {
        var p = new float[MaxSteps + 1];
        for (int i = 0; i <= MaxSteps; i++)
        {
            p[i] = MathF.Pow(2f, i / 12f);
        }

        return p;
    }
}
