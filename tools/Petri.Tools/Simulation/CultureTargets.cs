using System.Globalization;

namespace Petri.Desktop.Simulation;

/// <summary>
/// What the strains are held to: the honest human and the idle player reach the last virus of each later culture in at
/// most <see cref="Share"/> of the played time of the culture before it.
/// </summary>
public static class CultureTargets
{
    public const double Share = 0.6;

    /// <summary>A shot a frame at most every other frame at 60 frames per second: the hand's fire.</summary>
    public const double HandShotsPerSecond = 30;

    /// <summary>A drone beams the virus once a second for a quarter of the damage value.</summary>
    public const double DroneShotsPerSecond = 0.25;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Whether the run's player is held to the targets (the active player's cultures are reported only).</summary>
    public static bool Applies(BalanceReport r) => r.CulturesPlanned > 1 && r.Player != PlayerKind.Active;

    /// <summary>One check per culture after the first that the run was to play.</summary>
    public static IEnumerable<TargetCheck> Check(BalanceReport r)
    {
        if (!Applies(r))
        {
            yield break;
        }

        for (int c = 2; c <= r.CulturesPlanned; c++)
        {
            string target = string.Create(Inv, $"Culture {c} reaches the last virus in at most {Share:0%} of culture {c - 1}'s played time");
            CultureRecord? before = r.Cultures.FirstOrDefault(x => x.Number == c - 1);
            CultureRecord? now = r.Cultures.FirstOrDefault(x => x.Number == c);
            if (before?.PlayedSeconds is not double b || now?.PlayedSeconds is not double t)
            {
                yield return new TargetCheck(target, false, now is null ? "not started" : string.Create(Inv, $"{now.Cleared} of {r.RosterSize} cleared"));
                continue;
            }

            double ratio = t / b;
            yield return new TargetCheck(target, ratio <= Share,
                string.Create(Inv, $"{BalanceRun.Clock(t)} after {BalanceRun.Clock(b)} ({ratio:0%}), with {BalanceRun.Big(now.StrainsCarried)} strains"));
        }
    }
}
