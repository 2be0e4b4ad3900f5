using System.Numerics;
using Petri.Engine;

/// <summary>
/// The "+N" over earned coins and the "-N" over hit viruses. A fixed set of slots: a new amount near a young number of
/// the same kind is added to it, and when every slot is in use the amount joins the nearest number of its kind or is
/// left out, so thousands of coins a second still cost a bounded amount of work and nothing is allocated.
/// </summary>
public sealed class FloatingNumbers : SceneComponent
{
    /// <summary>Numbers alive at once at most.</summary>
    public const int Capacity = 48;

    /// <summary>Seconds a number lives: it rises and fades over them.</summary>
    public const float Lifetime = 1.1f;

    /// <summary>
    /// Within this age, amounts at the same place join one number instead of stacking new ones: by then a number has
    /// risen more than its own height (<see cref="Rise"/>), so the next one at that place starts clear of it.
    /// </summary>
    public const float MergeWindow = 0.6f;

    /// <summary>How far a number climbs over its life, in reference pixels: less at the counter, which has less room.</summary>
    public const float FieldRise = 110f;
    public const float CounterRise = 90f;

    /// <summary>The height of the figures, in reference pixels.</summary>
    public const float IncomeSize = 46f;
    public const float DamageSize = 54f;

    private const int Stride = NumberText.MaxLength + 2;
    private const float MergeWorldDistance = 1.6f;
    private const float MergeScreenDistance = 24f;

    private static FloatingNumbers? _instance;

    private readonly FloatingNumber[] slots = new FloatingNumber[Capacity];
    private readonly char[] text = new char[Capacity * Stride];
    private int alive;

    /// <summary>The numbers of the given world, or null when it has none (a field without its HUD).</summary>
    public static FloatingNumbers? In(World world) =>
        Singleton.IsAlive(_instance) && _instance!.World == world ? _instance : null;

    /// <summary>Where income at the coin counter appears: the counter's screen point; set by the HUD.</summary>
    public SceneObject? counter;

    /// <summary>Offset from the counter's centre in reference pixels (scaled with the interface).</summary>
    public Vector2 counterOffset = new(205f, -100f);

    public int AliveCount => alive;

    /// <summary>Amounts left out because every slot was in use and none of the kind was near (for measuring).</summary>
    public long Skipped { get; private set; }

    /// <summary>While true the screen numbers are not drawn (a window covers the interface).</summary>
    public bool ScreenHidden { get; private set; }

    public ReadOnlySpan<FloatingNumber> Slots => slots;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Floating Numbers Already Exist");

    /// <summary>The characters of slot <paramref name="index"/>.</summary>
    public ReadOnlySpan<char> TextOf(int index) => text.AsSpan(index * Stride, slots[index].Length);

    /// <summary>
    /// Shows what the last income paid (its profit bonus included): at the counter for a collected bacterium, at the
    /// bacterium for one a base swallowed.
    /// </summary>
    public static void ShowLastIncome(World world, bool atCounter, Vector3 where)
    {
        FloatingNumbers? numbers = In(world);
        if (numbers is null)
        {
            return;
        }

        AlphabeticNotation paid = PlayerCurrencyManager.Active.Income.LastAdded;
        if (atCounter)
        {
            numbers.AtCounter(paid);
        }
        else
        {
            numbers.EarnedAt(where, paid);
        }
    }

    /// <summary>Income that reached the coin counter.</summary>
    public void AtCounter(AlphabeticNotation amount)
    {
        if (counter is null || !counter.ActiveInHierarchy)
        {
            return;
        }

        Vector3 at = counter.Position;
        float scale = counter.LossyScale.X;
        Show(FloatingNumberKind.Income, onScreen: true, at + new Vector3(counterOffset * scale, 0f), amount);
    }

    /// <summary>Income paid at a world point (a base swallowing a bacterium).</summary>
    public void EarnedAt(Vector3 world, AlphabeticNotation amount) => Show(FloatingNumberKind.Income, onScreen: false, world, amount);

    /// <summary>Damage that landed at a world point (the virus).</summary>
    public void DamageAt(Vector3 world, AlphabeticNotation amount) => Show(FloatingNumberKind.Damage, onScreen: false, world, amount);

    public void Show(FloatingNumberKind kind, bool onScreen, Vector3 anchor, AlphabeticNotation amount)
    {
        if (amount.ToDouble() <= 0)
        {
            return;
        }

        float reach = onScreen ? MergeScreenDistance : MergeWorldDistance;
        int nearest = -1;
        float nearestDistance = float.MaxValue;
        int free = -1;
        for (int i = 0; i < Capacity; i++)
        {
            ref FloatingNumber n = ref slots[i];
            if (!n.Alive)
            {
                free = free < 0 ? i : free;
                continue;
            }

            if (n.Kind != kind || n.OnScreen != onScreen)
            {
                continue;
            }

            float d = Vector2.Distance(new Vector2(n.Anchor.X, n.Anchor.Y), new Vector2(anchor.X, anchor.Y));
            if (n.Age < MergeWindow && d <= reach)
            {
                Grow(i, amount);
                return;
            }

            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = i;
            }
        }

        if (free >= 0)
        {
            ref FloatingNumber n = ref slots[free];
            n.Alive = true;
            n.Kind = kind;
            n.OnScreen = onScreen;
            n.Anchor = anchor;
            n.Age = 0f;
            n.BumpAge = 0f;
            n.Amount = AlphabeticNotation.zero;
            alive++;
            Grow(free, amount);
        }
        else if (nearest >= 0)
        {
            Grow(nearest, amount);
        }
        else
        {
            Skipped++;
        }
    }

    protected override void OnFrame()
    {
        ScreenHidden = ModalWindows.AnyOpen(World);
        if (alive == 0)
        {
            return;
        }

        float dt = Clock.DeltaTime;
        for (int i = 0; i < Capacity; i++)
        {
            ref FloatingNumber n = ref slots[i];
            if (!n.Alive)
            {
                continue;
            }

            n.Age += dt;
            if (n.Age >= Lifetime)
            {
                n.Alive = false;
                alive--;
            }
        }
    }

    /// <summary>
    /// How far a number of the given age has climbed, in reference pixels: at an even speed, so a younger number at
    /// the same place never catches up with an older one (an easing-out climb let them meet as the older slowed).
    /// </summary>
    public static float Rise(float age, bool onScreen) => (onScreen ? CounterRise : FieldRise) * Math.Clamp(age / Lifetime, 0f, 1f);

    /// <summary>Forgets every number (a reset, a new field).</summary>
    public void Clear()
    {
        for (int i = 0; i < Capacity; i++)
        {
            slots[i].Alive = false;
        }

        alive = 0;
    }

    private void Grow(int index, AlphabeticNotation amount)
    {
        ref FloatingNumber n = ref slots[index];
        n.Amount += amount;
        n.BumpAge = n.Age;
        Span<char> chars = text.AsSpan(index * Stride, Stride);
        chars[0] = n.Kind == FloatingNumberKind.Income ? '+' : '-';
        NumberText.TryFormat(World, n.Amount, chars[1..], out int written);
        n.Length = written + 1;
        n.Version++;
    }
}
