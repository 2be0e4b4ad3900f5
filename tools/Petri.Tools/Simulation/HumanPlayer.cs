using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// Plays as a person at a mouse would, through the game's real input: every action comes after a reaction time;
/// the pointer moves at a hand's speed along bent paths, aims where a bacterium was when it was seen and misses by
/// a little; sweeps come in strokes with the button lifted between them; attacks come in bursts of a few seconds
/// once enough coins are saved; the shop is glanced at every few seconds and before every burst, and buttons
/// (claims, level-up, scroll, purchases) are clicked by travelling to them. Sessions and breaks are the run's business (<see cref="BalanceRun"/>).
/// </summary>
internal sealed class HumanPlayer : HandScript
{
    private readonly List<BacteriaLogic> bacteria = [];
    private readonly List<(float Distance, BacteriaLogic B)> near = [];
    private double nextGlance;

    public HumanPlayer(World world, Random random)
        : base(world, random)
    {
    }

    /// <summary>Sweeping speed, screen heights per second: slower than a targeted move to a button.</summary>
    public (float Min, float Max) SweepSpeed { get; init; } = (0.6f, 1.1f);

    /// <summary>Base levels beyond this are not bought: the base catches everything at any level, only faster.</summary>
    public int BaseLevelLimit { get; init; } = 5;

    /// <summary>A purchase is made when it costs at most this share of the balance.</summary>
    public double SpendShare { get; init; } = 0.5;

    /// <summary>
    /// The chance that a look takes in a given bacterium on the field: a person sees the few near where they look,
    /// not all of them (held to play by hand, see docs/balance.md).
    /// </summary>
    public double NoticeChance { get; init; } = 0.6;

    /// <summary>Seconds a look takes before a stroke starts: finding the bacteria to go after.</summary>
    public (double Min, double Max) LookTime { get; init; } = (0.15, 0.35);

    private double Reaction() => Hand.Uniform(0.25, 0.55) + (Hand.Chance(0.1) ? Hand.Uniform(0.5, 1.5) : 0);

    protected override IEnumerable<bool> Script()
    {
        // The window opens; a moment to look at it.
        foreach (bool f in Wait(Hand.Uniform(0.8, 1.6)))
        {
            yield return f;
        }

        nextGlance = World.Clock.Time + Hand.Uniform(2, 5);
        while (true)
        {
            IEnumerable<bool> next = Choose();
            foreach (bool f in next)
            {
                yield return f;
            }
        }
    }

    /// <summary>What to do next, in the order a player notices things.</summary>
    private IEnumerable<bool> Choose()
    {
        UiButton? claim = Shop.OpenClaim();
        if (claim is not null && Shop.Clickable(claim))
        {
            return Then(ClaimAndLook(claim));
        }

        UiButton? levelUp = Shop.LevelUp();
        if (levelUp is not null && Shop.Clickable(levelUp))
        {
            return Then(Click(levelUp, ReachSpeed));
        }

        if (ViewBelowVirus() && Shop.ScrollUp() is UiButton up && Shop.Clickable(up))
        {
            return Then(Click(up, ReachSpeed));
        }

        double shot = Shot;
        double left = VirusLeft();
        bool burst = VirusOnScreen(out _) && left > 0 && Balance >= shot && Balance >= BurstSavings(shot, left);

        // The shop is glanced at every few seconds, and always before coins go on a burst of shots: a lit button
        // the coins would also pay for is what a player weighs them against.
        if (burst || World.Clock.Time >= nextGlance)
        {
            nextGlance = World.Clock.Time + Hand.Uniform(4, 8);
            Offer? offer = Pick();
            if (offer is not null)
            {
                return Then(Click(offer.Button, ReachSpeed));
            }
        }

        if (burst)
        {
            // A burst of a few seconds; when the coins run out, the hand lets go once the player has seen the
            // counter at nothing (a reaction later), not on the very frame.
            double until = World.Clock.Time + Hand.Uniform(2, 6);
            double letGo = Reaction();
            double? broke = null;
            return Then(HoldOnVirus(() =>
            {
                if (World.Clock.Time >= until)
                {
                    return false;
                }

                if (Balance >= Shot)
                {
                    broke = null;
                    return true;
                }

                broke ??= World.Clock.Time;
                return World.Clock.Time < broke + letGo;
            }));
        }

        return Stroke();
    }

    /// <summary>A claim, then a look at the coins it sends to the counter.</summary>
    private IEnumerable<bool> ClaimAndLook(UiButton claim)
    {
        foreach (bool f in Click(claim, ReachSpeed))
        {
            yield return f;
        }

        foreach (bool f in Wait(Hand.Uniform(0.3, 0.6)))
        {
            yield return f;
        }
    }

    /// <summary>Runs an action, then the reaction time before the next one.</summary>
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

    /// <summary>The cheapest lit purchase that costs at most <see cref="SpendShare"/> of the balance.</summary>
    private Offer? Pick()
    {
        double balance = Balance;
        Offer? best = null;
        foreach (Offer o in Shop.Offers(bases: true, maxBaseLevel: BaseLevelLimit))
        {
            if (o.Price <= balance * SpendShare && (best is null || o.Price < best.Price))
            {
                best = o;
            }
        }

        return best;
    }

    /// <summary>
    /// One sweep: the button goes down beside a bacterium seen near the hand, then the hand chases a few more,
    /// each aimed at where it was when it was picked, and lifts again.
    /// </summary>
    private IEnumerable<bool> Stroke()
    {
        foreach (bool f in Wait(Hand.Uniform(LookTime.Min, LookTime.Max)))
        {
            yield return f;
        }

        float speed = (float)Hand.Uniform(SweepSpeed.Min, SweepSpeed.Max);
        Hand.NewStroke(40f);
        int targets = 2 + Hand.Next(5);
        double until = World.Clock.Time + Hand.Uniform(1.5, 4);
        bool started = false;
        for (int i = 0; i < targets && World.Clock.Time < until; i++)
        {
            Vector2? seen = PickBacterium();
            if (seen is null)
            {
                break;
            }

            Vector2 aim = seen.Value + Hand.AimError(14f);
            if (!started)
            {
                // The stroke starts a little short of the first one, off the virus and off the panels.
                Vector2 from = aim + Hand.AimError(40f);
                if (!Sweepable(from))
                {
                    break;
                }

                while (!Hand.MoveToward(from, ReachSpeed, Dt))
                {
                    yield return true;
                }

                Hand.Press();
                started = true;
            }

            double give = World.Clock.Time + 1.2;
            while (!Hand.MoveToward(aim, speed, Dt) && World.Clock.Time < give)
            {
                yield return true;
            }

            // Looks for the next one only after a moment.
            foreach (bool f in Wait(Hand.Uniform(0.05, 0.2)))
            {
                yield return f;
            }
        }

        Hand.Release();
        foreach (bool f in Wait(started ? Hand.Uniform(0.1, 0.35) : Hand.Uniform(0.3, 0.6)))
        {
            yield return f;
        }
    }

    /// <summary>One of the three bacteria nearest the hand that this look took in, where it is now.</summary>
    private Vector2? PickBacterium()
    {
        Camera cam = World.MainCamera!;
        bacteria.Clear();
        near.Clear();
        World.FindAll(bacteria);
        foreach (BacteriaLogic b in bacteria)
        {
            if (b.isCollected || !b.Enabled || b.beingAttracted || !Hand.Chance(NoticeChance))
            {
                continue;
            }

            Vector3 s3 = cam.WorldToScreenPoint(b.Owner.Position);
            var s = new Vector2(s3.X, s3.Y);
            if (!Sweepable(s))
            {
                continue;
            }

            near.Add((Vector2.DistanceSquared(s, Hand.Position), b));
        }

        if (near.Count == 0)
        {
            return null;
        }

        near.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        BacteriaLogic pick = near[Hand.Next(Math.Min(3, near.Count))].B;
        Vector3 p = cam.WorldToScreenPoint(pick.Owner.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>On the field: inside the screen, above the purchase panels, below the balance, not on a control.</summary>
    private bool Sweepable(Vector2 s)
    {
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        if (s.X < w * 0.04f || s.X > w * 0.96f || s.Y < h * 0.18f || s.Y > h * 0.84f || World.InterfaceHitTest?.Invoke(s) == true)
        {
            return false;
        }

        // Pressing on the virus would attack it instead.
        if (VirusOnScreen(out Vector2 virus) && Vector2.Distance(virus, s) < World.Screen.Height * 0.12f)
        {
            return false;
        }

        return true;
    }
}
