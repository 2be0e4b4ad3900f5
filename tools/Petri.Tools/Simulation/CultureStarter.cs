using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// A player who has cleared the roster and starts a new culture the way the screen offers it: claims a reward window
/// that stands open, travels to "Start a new culture" in the HUD, reads the window it opens for a few seconds and
/// presses Start. Done once the new culture has begun (the culture count rose), or when the screen offers no way to
/// it (the control never shows), which <see cref="Started"/> tells apart.
/// </summary>
internal sealed class CultureStarter : HandScript
{
    private readonly int culturesBefore;

    public CultureStarter(World world, Random random)
        : base(world, random) => culturesBefore = Cultures;

    /// <summary>Whether the new culture began.</summary>
    public bool Started => Cultures > culturesBefore;

    /// <summary>Seconds spent reading the window before pressing Start.</summary>
    public (double Min, double Max) ReadTime { get; init; } = (2.0, 4.0);

    private static int Cultures => Statistics.Active?.culturesStarted ?? 0;

    protected override IEnumerable<bool> Script()
    {
        foreach (bool f in Wait(Hand.Uniform(0.8, 1.6)))
        {
            yield return f;
        }

        // The window of the return comes first: it covers the HUD.
        for (int tries = 0; tries < 3 && Shop.OpenClaim() is UiButton claim; tries++)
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

        for (int tries = 0; tries < 3 && !Started; tries++)
        {
            UiButton? control = Control();
            if (control is null || !Shop.Clickable(control))
            {
                // Nothing to press: a moment to look again, then the player gives up.
                foreach (bool f in Wait(1.0))
                {
                    yield return f;
                }

                continue;
            }

            foreach (bool f in Click(control, ReachSpeed))
            {
                yield return f;
            }

            foreach (bool f in Wait(Hand.Uniform(ReadTime.Min, ReadTime.Max)))
            {
                yield return f;
            }

            if (Confirm() is UiButton start && Shop.Clickable(start))
            {
                foreach (bool f in Click(start, ReachSpeed))
                {
                    yield return f;
                }
            }

            // The play scene builds again from the reset state.
            foreach (bool f in Wait(Hand.Uniform(0.8, 1.4)))
            {
                yield return f;
            }
        }
    }

    /// <summary>"Start a new culture" in the HUD, when it shows.</summary>
    private static UiButton? Control()
    {
        SceneObject? c = CultureWindow.Active?.control;
        return c is { ActiveInHierarchy: true } ? c.Get<UiButton>() : null;
    }

    /// <summary>The window's Start button, when the window stands open.</summary>
    private static UiButton? Confirm()
    {
        CultureWindow? w = CultureWindow.Active;
        return w is { IsOpen: true } ? w.root.FindChild("Start")?.Get<UiButton>() : null;
    }
}
