using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// A player who leaves the game alone and looks in every few hours, through the game's real input: claims the
/// offline reward, spends up to <see cref="Budget"/> of the balance it came back to on upgrades (Profit first, since
/// it raises the next claim; any other upgrade only while it costs at most <see cref="OtherShare"/> of that balance),
/// then holds the attack on the current virus until the coins cannot pay another shot (scrolling up to each new
/// virus that unlocks), and leaves. It never sweeps.
/// </summary>
internal sealed class IdlePlayer : HandScript
{
    public IdlePlayer(World world, Random random)
        : base(world, random)
    {
    }

    /// <summary>The share of the balance after the claim that a visit may spend on upgrades; the rest is fired.</summary>
    public double Budget { get; init; } = 0.4;

    /// <summary>An upgrade other than Profit is bought only while it costs at most this share of that balance.</summary>
    public double OtherShare { get; init; } = 0.1;

    private double budgetLeft;
    private double cameBackTo;

    /// <summary>Purchases made in this visit.</summary>
    public int Bought { get; private set; }

    protected override IEnumerable<bool> Script()
    {
        foreach (bool f in Wait(Hand.Uniform(1.0, 2.0)))
        {
            yield return f;
        }

        UiButton? claim = Shop.OpenClaim();
        if (claim is not null)
        {
            foreach (bool f in Click(claim, ReachSpeed))
            {
                yield return f;
            }

            foreach (bool f in Wait(Hand.Uniform(0.4, 0.8)))
            {
                yield return f;
            }
        }

        cameBackTo = Balance;
        budgetLeft = cameBackTo * Budget;
        while (Pick() is Offer offer)
        {
            int before = Shop.LevelsBought();
            double was = Balance;
            foreach (bool f in Click(offer.Button, ReachSpeed))
            {
                yield return f;
            }

            if (Shop.LevelsBought() == before)
            {
                break;
            }

            Bought++;
            budgetLeft -= was - Balance;
            foreach (bool f in Wait(Hand.Uniform(0.2, 0.5)))
            {
                yield return f;
            }
        }

        while (Balance >= Shot)
        {
            if (ViewBelowVirus() && Shop.ScrollUp() is UiButton up)
            {
                // A new virus came up; the view goes up to it.
                foreach (bool f in Wait(Hand.Uniform(0.5, 1.0)))
                {
                    yield return f;
                }

                foreach (bool f in Click(up, ReachSpeed))
                {
                    yield return f;
                }

                foreach (bool f in Wait(1.0))
                {
                    yield return f;
                }

                continue;
            }

            if (!VirusOnScreen(out _))
            {
                // The view may still be gliding to the new virus; when none shows after a moment, none is left.
                foreach (bool f in Wait(1.0))
                {
                    yield return f;
                }

                if (!VirusOnScreen(out _))
                {
                    yield break;
                }

                continue;
            }

            foreach (bool f in HoldOnVirus(() => Balance >= Shot && VirusLeft() > 0))
            {
                yield return f;
            }

            // After a kill the next virus unlocks and the view follows; give it a moment.
            foreach (bool f in Wait(Hand.Uniform(0.6, 1.2)))
            {
                yield return f;
            }
        }
    }

    private Offer? Pick()
    {
        Offer? profit = null;
        Offer? other = null;
        foreach (Offer o in Shop.Offers(bases: false))
        {
            if (o.Upgrade == UpgradeType.Profit)
            {
                profit = o;
            }
            else if (other is null || o.Price < other.Price)
            {
                other = o;
            }
        }

        if (profit is not null && profit.Price <= budgetLeft)
        {
            return profit;
        }

        return other is not null && other.Price <= Math.Min(budgetLeft, cameBackTo * OtherShare) ? other : null;
    }
}
