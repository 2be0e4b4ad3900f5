namespace Petri.Engine;

/// <summary>How many levels a press on a purchase panel buys: one, ten, or as many as the balance affords.</summary>
public enum BuyAmount
{
    One = 0,
    Ten = 1,
    Max = 2,
}

/// <summary>
/// The player's choices that are not progress: the volumes (all sound, music, sound effects) and mute, how numbers are written, the frame-rate cap,
/// the low-power idle mode, how many levels a press on the shop buys.
/// The host reads the sound and frame-rate values, the game the notation; whoever keeps them on disk listens to
/// <see cref="Changed"/>. A reset of progress leaves them alone.
/// </summary>
public sealed class PlayerPreferences
{
    public const float DefaultVolume = 0.8f;
    public const float DefaultMusicVolume = 0.5f;
    public const float DefaultEffectsVolume = 0.8f;
    public const int DefaultFrameRateCap = 60;

    /// <summary>The caps the settings offer, in the order they cycle; 0 means uncapped.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 120, 0];

    private float masterVolume = DefaultVolume;
    private float musicVolume = DefaultMusicVolume;
    private float effectsVolume = DefaultEffectsVolume;
    private bool muted;
    private NumberNotation notation;
    private int frameRateCap = DefaultFrameRateCap;
    private BuyAmount buyAmount;
    private bool lowPowerIdle = true;

    /// <summary>Raised after any value changed (not when a value is set to what it already was).</summary>
    public event Action? Changed;

    /// <summary>All sound, 0 to 1; values outside are clamped, a value that is not a number is ignored.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => SetVolume(ref masterVolume, value);
    }

    /// <summary>The ambient music, 0 to 1, under <see cref="MasterVolume"/>; clamped like it.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => SetVolume(ref musicVolume, value);
    }

    /// <summary>The sound effects, 0 to 1, under <see cref="MasterVolume"/>; clamped like it.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => SetVolume(ref effectsVolume, value);
    }

    public bool Muted
    {
        get => muted;
        set
        {
            if (value != muted)
            {
                muted = value;
                Changed?.Invoke();
            }
        }
    }

    /// <summary>The volume the sound should play at: 0 while muted.</summary>
    public float EffectiveVolume => muted ? 0f : masterVolume;

    /// <summary>The gain of the music: all sound times the music's own volume, 0 while muted.</summary>
    public float EffectiveMusicVolume => EffectiveVolume * musicVolume;

    /// <summary>The gain of the sound effects: all sound times their own volume, 0 while muted.</summary>
    public float EffectiveEffectsVolume => EffectiveVolume * effectsVolume;

    private void SetVolume(ref float field, float value)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        float v = Math.Clamp(value, 0f, 1f);
        if (v != field)
        {
            field = v;
            Changed?.Invoke();
        }
    }

    public NumberNotation Notation
    {
        get => notation;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a number notation.");
            }

            if (value != notation)
            {
                notation = value;
                Changed?.Invoke();
            }
        }
    }

    /// <summary>Frames per second the window aims for; 0 runs uncapped. Only the values of <see cref="FrameRateCaps"/>.</summary>
    public int FrameRateCap
    {
        get => frameRateCap;
        set
        {
            if (!IsFrameRateCap(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not one of the offered frame-rate caps.");
            }

            if (value != frameRateCap)
            {
                frameRateCap = value;
                Changed?.Invoke();
            }
        }
    }

    public static bool IsFrameRateCap(int value) => Array.IndexOf(FrameRateCaps, value) >= 0;

    /// <summary>The cap after the current one, wrapping round.</summary>
    public int NextFrameRateCap() => FrameRateCaps[(Array.IndexOf(FrameRateCaps, frameRateCap) + 1) % FrameRateCaps.Length];

    /// <summary>
    /// Whether the window draws fewer frames once the game has been left alone for a while (no input, no window open);
    /// on unless switched off. The world keeps its pace either way.
    /// </summary>
    public bool LowPowerIdle
    {
        get => lowPowerIdle;
        set
        {
            if (value != lowPowerIdle)
            {
                lowPowerIdle = value;
                Changed?.Invoke();
            }
        }
    }

    /// <summary>How many levels a press on a purchase panel (or its key) buys.</summary>
    public BuyAmount BuyAmount
    {
        get => buyAmount;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a buy amount.");
            }

            if (value != buyAmount)
            {
                buyAmount = value;
                Changed?.Invoke();
            }
        }
    }

    /// <summary>The amount after the current one: ×1, ×10, Max, and round again.</summary>
    public BuyAmount NextBuyAmount() => buyAmount switch
    {
        BuyAmount.One => BuyAmount.Ten,
        BuyAmount.Ten => BuyAmount.Max,
        _ => BuyAmount.One,
    };
}
