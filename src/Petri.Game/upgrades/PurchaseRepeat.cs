/// <summary>
/// The timing of a held purchase: one at the press, then after <see cref="Delay"/> seconds one every
/// <see cref="Interval"/> seconds while it is held.
/// </summary>
public struct PurchaseRepeat
{
    public const float Delay = 0.4f;
    public const float Interval = 0.125f;

    private float held;
    private float nextAt;

    public bool Holding { get; private set; }

    /// <summary>Starts a hold; the press's own purchase is the caller's.</summary>
    public void Begin()
    {
        Holding = true;
        held = 0f;
        nextAt = Delay;
    }

    public void End() => Holding = false;

    /// <summary>Advances the hold; the number of repeat purchases due in this frame (a long frame may owe several).</summary>
    public int Advance(float dt)
    {
        if (!Holding)
        {
            return 0;
        }

        held += dt;
        int due = 0;
        while (held >= nextAt && due < 8)
        {
            due++;
            nextAt += Interval;
        }

        return due;
    }
}
