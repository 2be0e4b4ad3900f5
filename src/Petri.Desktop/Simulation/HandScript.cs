using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// The frame-by-frame script of a player who uses a <see cref="Hand"/>: each step of the iterator is one frame, so
/// waiting, travelling and holding read as plain loops. The human and the idle player build on it.
/// </summary>
internal abstract class HandScript : ISimulatedPlayer
{
    private IEnumerator<bool>? script;

    protected HandScript(World world, Random random)
    {
        World = world;
        Shop = new Shop(world);
        Hand = new Hand(world, random, new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.45f));
    }

    protected World World { get; }

    protected Shop Shop { get; }

    protected Hand Hand { get; }

    /// <summary>Speed of a hand that travels to a button or to the virus, in screen heights per second.</summary>
    protected virtual float ReachSpeed => 1.4f;

    public bool Done { get; protected set; }

    /// <summary>
    /// Shots' worth of coins saved before a burst of attack starts: going back and forth between the field and the
    /// virus for a handful of shots costs more sweeping than it is worth.
    /// </summary>
    public int ShotsBeforeBurst { get; init; } = 30;

    protected float Dt => World.Clock.DeltaTime > 0f ? World.Clock.DeltaTime : 1f / 60f;

    protected static double Balance => PlayerCurrencyManager.Active.PlayerBalance.ToDouble();

    protected static double Shot => CameraCollector.Active.CalcDamage().ToDouble();

    /// <summary>
    /// The coins to have before a burst: <see cref="ShotsBeforeBurst"/> shots, or a quarter of what the virus still
    /// shows when that is less (a bite out of the bar worth going over for), but at least one shot.
    /// </summary>
    protected double BurstSavings(double shot, double left) => Math.Max(shot, Math.Min(shot * ShotsBeforeBurst, left * 0.25));

    public void BeforeFrame()
    {
        if (Done || World.MainCamera is null || VirusBaseManager.Active is null || !VirusBaseManager.Active.Exists || UIManager.Active is null)
        {
            return;
        }

        script ??= Script().GetEnumerator();
        if (!script.MoveNext())
        {
            Hand.Release();
            Done = true;
        }
    }

    /// <summary>Lets go of the mouse: the player leaves.</summary>
    public void Leave() => Hand.Release();

    /// <summary>The player's behaviour; every yield is the end of a frame.</summary>
    protected abstract IEnumerable<bool> Script();

    protected IEnumerable<bool> Wait(double seconds)
    {
        for (double t = 0; t < seconds; t += Dt)
        {
            yield return true;
        }
    }

    /// <summary>Travels to the button, presses and lets go on it; gives up when it goes away meanwhile.</summary>
    protected IEnumerable<bool> Click(UiButton button, float speed)
    {
        Hand.Release();
        Vector2 off = Hand.AimError(MathF.Min(Shop.Reach(button) * 0.3f, 12f));
        Hand.NewStroke(30f);
        while (true)
        {
            if (!Shop.Clickable(button))
            {
                yield break;
            }

            if (Hand.MoveToward(Shop.Centre(button) + off, speed, Dt))
            {
                break;
            }

            yield return true;
        }

        Hand.Press();
        foreach (bool f in Wait(Hand.Uniform(0.06, 0.14)))
        {
            yield return f;
        }

        Hand.Set(Shop.Centre(button) + off);
        Hand.Release();
        yield return true;
    }

    /// <summary>Travels to the current virus with the button up, presses on it and holds while the condition holds.</summary>
    protected IEnumerable<bool> HoldOnVirus(Func<bool> keepOn)
    {
        Hand.Release();
        Vector2 off = Hand.AimError(10f);
        Hand.NewStroke(30f);
        while (VirusOnScreen(out Vector2 at))
        {
            if (Hand.MoveToward(at + off, ReachSpeed, Dt))
            {
                break;
            }

            yield return true;
        }

        if (!VirusOnScreen(out _))
        {
            yield break;
        }

        Hand.Press();
        while (VirusOnScreen(out Vector2 at) && keepOn())
        {
            Hand.Set(at + off);
            yield return true;
        }

        Hand.Release();
        yield return true;
    }

    /// <summary>Whether the current virus stands in view (unlocked, not cleared), and where it is on screen.</summary>
    protected bool VirusOnScreen(out Vector2 screen)
    {
        screen = default;
        if (CameraCollector.Active.scrollIndex != VirusManager.Active.CurrentVirusIndex())
        {
            return false;
        }

        SceneObject virus = VirusBaseManager.Active.GetActiveVirus();
        VirusLogic? logic = virus.GetInChildren<VirusLogic>();
        if (!virus.ActiveInHierarchy || logic is null || !logic.thisData.isUnlocked || logic.thisData.isCleared)
        {
            return false;
        }

        Vector3 s = World.MainCamera!.WorldToScreenPoint(virus.Position);
        screen = new Vector2(s.X, s.Y);
        return screen.Y > World.Screen.Height * 0.2f && screen.Y < World.Screen.Height * 0.85f;
    }

    /// <summary>
    /// What is left to pay for the current virus as its health bar and number show it (not the health after the shots
    /// still in flight, which no player sees), 0 when none stands.
    /// </summary>
    protected static double VirusLeft()
    {
        VirusLogic? logic = VirusBaseManager.Active.GetActiveVirus().GetInChildren<VirusLogic>();
        return logic is null || logic.thisData.isCleared ? 0 : Math.Max(0, logic.thisData.currentHealth.ToDouble());
    }

    /// <summary>Whether the view is below the current virus and the scroll control can bring it up.</summary>
    protected bool ViewBelowVirus() => CameraCollector.Active.scrollIndex < VirusManager.Active.CurrentVirusIndex() && Shop.ScrollUp() is not null
        && !VirusManager.Active.VirusDatabase[VirusManager.Active.CurrentVirusIndex()].isCleared;
}
