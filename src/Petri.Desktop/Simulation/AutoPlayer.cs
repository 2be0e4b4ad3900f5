using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// Plays the real game through its real input, as a fast, attentive player would, and only from what the screen
/// shows: sweeps the mouse over the bacteria near it, holds an attack on the current virus while the balance pays for
/// shots, claims rewards, and buys the cheapest useful upgrade or base level in view. Every control is reached by
/// moving the pointer to it at a quick hand's speed, after a short reaction, and a click can land a little off. It
/// is the fast bound of the balance runs (no breaks, no hesitation), and the player of <c>--autoplay</c>. Call
/// <see cref="HandScript.BeforeFrame"/> before every frame.
/// </summary>
internal sealed class AutoPlayer : HandScript
{
    private readonly List<BacteriaLogic> bacteria = [];
    private double nextDecision;
    private bool saving;

    // A purchase decided on while holding the attack, made as soon as the hand is free.
    private Offer? pending;

    public AutoPlayer(World world, bool buys = true, Random? random = null)
        : base(world, random ?? new Random(1))
    {
        Buys = buys;
    }

    /// <summary>Whether the player spends on upgrades and base levels (or only on shots).</summary>
    public bool Buys { get; }

    /// <summary>How fast the pointer sweeps, in screen heights per second: brisk, not a teleport.</summary>
    public float SweepSpeed { get; init; } = 2.2f;

    /// <summary>Seconds between shopping decisions.</summary>
    public float DecisionInterval { get; init; } = 1f;

    public int Purchases { get; private set; }

    /// <summary>The default of <see cref="SavingShare"/>.</summary>
    /// <remarks>
    /// A quarter made the player hold its fire most of the time, saving for Profit levels that each add a few percent
    /// once the bonus is large; a twentieth keeps it buying after every kill and firing the rest of the time.
    /// </remarks>
    public const double DefaultSavingShare = 0.05;

    /// <summary>
    /// An upgrade costing at most this share of what the current virus still costs (its health as shown) is worth
    /// buying (or saving for); anything dearer waits until the virus is down.
    /// </summary>
    public double SavingShare { get; init; } = DefaultSavingShare;

    /// <summary>Base levels beyond this are not bought.</summary>
    public int UsefulBaseLevel { get; init; } = 4;

    /// <summary>A fast hand travels to a button at this many screen heights per second.</summary>
    protected override float ReachSpeed => 2.6f;

    /// <summary>A fast player's reaction between two actions.</summary>
    private double Reaction() => Hand.Uniform(0.12, 0.25);

    protected override IEnumerable<bool> Script()
    {
        while (true)
        {
            foreach (bool f in Next())
            {
                yield return f;
            }
        }
    }

    /// <summary>The next action, in the order a quick player notices things.</summary>
    private IEnumerable<bool> Next()
    {
        if (Shop.OpenClaim() is UiButton claim && Shop.Clickable(claim))
        {
            return Then(Click(claim, ReachSpeed));
        }

        if (Shop.LevelUp() is UiButton levelUp && Shop.Clickable(levelUp))
        {
            return Then(Click(levelUp, ReachSpeed));
        }

        // After the first kill the view stays put; the scroll bar brings the new virus into view.
        if (ViewBelowVirus() && Shop.ScrollUp() is UiButton up && Shop.Clickable(up))
        {
            return Then(Click(up, ReachSpeed));
        }

        if (Glance() is Offer offer)
        {
            return Then(Buy(offer));
        }

        double shot = Shot;
        if (!saving && VirusOnScreen(out _) && VirusLeft() > 0 && Balance >= shot && Balance >= BurstSavings(shot, VirusLeft()))
        {
            return Then(HoldOnVirus(KeepFiring));
        }

        return Sweep();
    }

    /// <summary>Holding on the virus goes on while coins pay for shots, no window asks and the shop offers nothing to act on.</summary>
    private bool KeepFiring()
    {
        if (Balance < Shot || VirusLeft() <= 0 || Shop.OpenClaim() is not null)
        {
            return false;
        }

        return (pending = Glance()) is null && !saving;
    }

    /// <summary>Once a decision interval: what to buy now, if anything (and whether to hold fire to save for it).</summary>
    private Offer? Glance()
    {
        if (pending is Offer waiting)
        {
            pending = null;
            return waiting;
        }

        if (!Buys || World.Clock.Time < nextDecision)
        {
            return null;
        }

        nextDecision = World.Clock.Time + DecisionInterval;
        return Choose(out saving);
    }

    /// <summary>Runs an action, then the reaction before the next one.</summary>
    private IEnumerable<bool> Then(IEnumerable<bool> action)
    {
        foreach (bool f in action)
        {
            yield return f;
        }

        foreach (bool f in Wait(Reaction()))
        {
            yield return f;
        }
    }

    private IEnumerable<bool> Buy(Offer offer)
    {
        int before = Shop.LevelsBought();
        foreach (bool f in Click(offer.Button, ReachSpeed))
        {
            yield return f;
        }

        if (Shop.LevelsBought() > before)
        {
            Purchases++;
        }
    }

    /// <summary>
    /// The cheapest upgrade or base level in view. It is worth buying when it costs at most <see cref="SavingShare"/>
    /// of what is left to pay for the current virus (every shot costs its damage, so the virus costs its remaining
    /// health): then it is bought when the balance reaches it, and saved up for (holding fire) until then.
    /// </summary>
    private Offer? Choose(out bool save)
    {
        save = false;
        Offer? best = null;
        foreach (Offer o in Shop.Offers(bases: true, maxBaseLevel: UsefulBaseLevel))
        {
            if (best is null || o.Price < best.Price)
            {
                best = o;
            }
        }

        if (best is null || best.Price > VirusLeft() * SavingShare)
        {
            return null;
        }

        if (best.Price > Balance)
        {
            save = true;
            return null;
        }

        return best;
    }

    /// <summary>
    /// About a second of sweeping with the button held: from a spot off the virus and the panels, after the bacteria
    /// seen near the hand, each aimed at where it was when it was seen.
    /// </summary>
    private IEnumerable<bool> Sweep()
    {
        double until = World.Clock.Time + 1.0;
        if (!Hand.IsDown)
        {
            Vector2 start = Sweepable(Hand.Position) ? Hand.Position : IdleSpot();
            while (!Hand.MoveToward(start, ReachSpeed, Dt))
            {
                yield return true;
            }

            Hand.Press();
        }

        while (World.Clock.Time < until)
        {
            Vector2 aim = NearestBacterium() is Vector2 seen ? seen + Hand.AimError(6f) : IdleSpot();
            double look = World.Clock.Time + Reaction();

            // Looks again after a reaction time; the bacterium has drifted on meanwhile.
            while (World.Clock.Time < look && World.Clock.Time < until)
            {
                Hand.MoveToward(aim, SweepSpeed, Dt);
                yield return true;
            }
        }
    }

    /// <summary>Where the pointer waits when no bacterium is in reach: low on the field, beside the column.</summary>
    private Vector2 IdleSpot() => new(World.Screen.Width * 0.15f, World.Screen.Height * 0.3f);

    private Vector2? NearestBacterium()
    {
        Camera cam = World.MainCamera!;
        bacteria.Clear();
        World.FindAll(bacteria);
        Vector2? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (BacteriaLogic b in bacteria)
        {
            if (b.isCollected || !b.Enabled || b.beingAttracted)
            {
                continue;
            }

            Vector3 s3 = cam.WorldToScreenPoint(b.Owner.Position);
            var s = new Vector2(s3.X, s3.Y);
            if (!Sweepable(s))
            {
                continue;
            }

            float d = Vector2.DistanceSquared(s, Hand.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }

        return best;
    }

    /// <summary>On the field: on screen, not under the panels at the bottom or the balance at the top, not on the virus.</summary>
    private bool Sweepable(Vector2 s)
    {
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        if (s.X < 0 || s.X > w || s.Y < h * 0.16f || s.Y > h * 0.85f || World.InterfaceHitTest?.Invoke(s) == true)
        {
            return false;
        }

        // A sweep that starts on the virus would count as attacking until it is lifted.
        return !(VirusOnScreen(out Vector2 virus) && Vector2.Distance(virus, s) < World.Screen.Height * 0.1f);
    }
}
