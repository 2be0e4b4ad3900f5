using System.Numerics;
using Petri.Engine;

/// <summary>
/// What a cleared virus looks and sounds like: a banner ("VIRUS 3 CLEARED!", or "EVERY VIRUS CLEARED!" for the last of
/// the roster) that rises and fades over <see cref="BannerSeconds"/>, a ring that sweeps out from where the virus stood
/// with a flash at its centre, and the success chime. Nothing here is modal or takes the pointer: the field plays on
/// under the banner.
/// </summary>
public sealed class ClearCelebration : SceneComponent
{
    /// <summary>How long the banner shows, from its pop to the end of its fade.</summary>
    public const float BannerSeconds = 1.8f;

    /// <summary>The ring's life; the flash takes the first part of it.</summary>
    public const float RingSeconds = 0.8f;

    public const float FlashSeconds = 0.35f;

    private const float FadeInSeconds = 0.15f;
    private const float FadeOutSeconds = 0.5f;
    private const float PopSeconds = 0.25f;

    /// <summary>The banner's climb over its life, in reference pixels, from below its place to above it.</summary>
    private const float RiseFrom = -10f;

    private const float RiseTo = 30f;

    private const string ClearedStart = "VIRUS ";
    private const string ClearedEnd = " CLEARED!";

    /// <summary>The banner's title after the last virus of the roster.</summary>
    public const string RosterDoneTitle = "EVERY VIRUS CLEARED!";

    private static ClearCelebration? _instance;

    /// <summary>The banner: a plate with a <see cref="PanelAlpha"/>, hidden between clears.</summary>
    public SceneObject banner = null!;

    public PanelAlpha bannerAlpha = null!;

    public UiText title = null!;

    /// <summary>Where the banner stands over a virus in view: in the band between the virus and the top of the field.</summary>
    public Vector2 highPlace;

    /// <summary>
    /// Where it stands when the slot in view is a base, whose panel fills that band: lower, where a virus's health
    /// would be.
    /// </summary>
    public Vector2 lowPlace;

    /// <summary>The ring that sweeps out over the field and the flash at its centre (world sprites).</summary>
    public SpriteRenderer ring = null!;

    public SpriteRenderer flash = null!;

    public float ringFrom = 0.5f;
    public float ringTo = 2.4f;
    public float flashFrom = 0.5f;
    public float flashTo = 1.6f;
    public Color ringColor = new(1f, 0.86f, 0.4f, 1f);
    public Color flashColor = new(1f, 0.95f, 0.75f, 0.9f);

    private Vector2 place;
    private float bannerAge = float.MaxValue;
    private float ringAge = float.MaxValue;

    /// <summary>The celebration of the given world, or null when it has none (a field without its HUD).</summary>
    public static ClearCelebration? In(World world) =>
        Singleton.IsAlive(_instance) && _instance!.World == world ? _instance : null;

    /// <summary>True while the banner is on screen.</summary>
    public bool BannerShowing => banner.ActiveSelf;

    /// <summary>Seconds since the banner came up.</summary>
    public float BannerAge => bannerAge;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Clear Celebration Already Exists");

    /// <summary>
    /// Celebrates the clear of virus <paramref name="virusIndex"/> at its world position. Called by the kill once the
    /// next virus is unlocked and the view has been told where to go, so the banner can stand clear of what the view
    /// will show.
    /// </summary>
    public void Celebrate(int virusIndex, Vector3 at)
    {
        VirusManager viruses = VirusManager.Active;
        bool rosterDone = viruses.AllCleared;
        Span<char> chars = stackalloc char[32];
        int n;
        if (rosterDone)
        {
            RosterDoneTitle.AsSpan().CopyTo(chars);
            n = RosterDoneTitle.Length;
        }
        else
        {
            ClearedStart.AsSpan().CopyTo(chars);
            n = ClearedStart.Length;
            (virusIndex + 1).TryFormat(chars[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            n += digits;
            ClearedEnd.AsSpan().CopyTo(chars[n..]);
            n += ClearedEnd.Length;
        }

        title.SetText(chars[..n]);

        // The slot the view heads for shows its base's panel in the upper band when it is cleared.
        int inView = Singleton.IsAlive(CameraCollector.Active) ? CameraCollector.Active.scrollIndex : virusIndex;
        IReadOnlyList<VirusData> roster = viruses.VirusDatabase;
        bool baseInView = inView >= 0 && inView < roster.Count && roster[inView].isCleared;
        place = baseInView ? lowPlace : highPlace;
        bannerAge = 0f;
        banner.SetActive(true);
        PoseBanner();

        ringAge = 0f;
        ring.Owner.Position = at - (1.6f * Vector3.UnitZ);
        flash.Owner.Position = at - (1.7f * Vector3.UnitZ);
        ring.Owner.SetActive(true);
        flash.Owner.SetActive(true);
        PoseRing();

        // The end of the roster has its own closing chime, after its waves of bursts.
        if (!rosterDone)
        {
            World.Haptics.Play(HapticKind.Success);
            World.Sounds.Play(SoundCue.VirusCleared);
        }
    }

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (bannerAge < BannerSeconds)
        {
            bannerAge += dt;
            if (bannerAge >= BannerSeconds)
            {
                banner.SetActive(false);
            }
            else
            {
                PoseBanner();
            }
        }

        if (ringAge < RingSeconds)
        {
            ringAge += dt;
            if (ringAge >= RingSeconds)
            {
                ring.Owner.SetActive(false);
                flash.Owner.SetActive(false);
            }
            else
            {
                PoseRing();
            }
        }
    }

    /// <summary>The banner's alpha at an age: in quickly, held, out over the last half second.</summary>
    public static float BannerAlpha(float age)
    {
        if (age < 0f || age >= BannerSeconds)
        {
            return 0f;
        }

        float fadeIn = Math.Clamp(age / FadeInSeconds, 0f, 1f);
        float fadeOut = Math.Clamp((BannerSeconds - age) / FadeOutSeconds, 0f, 1f);
        return MathF.Min(fadeIn, fadeOut);
    }

    private void PoseBanner()
    {
        float t = bannerAge / BannerSeconds;
        float rise = RiseFrom + ((RiseTo - RiseFrom) * (1f - ((1f - t) * (1f - t) * (1f - t))));
        banner.LocalPosition = new Vector3(place.X, place.Y + rise, 0f);
        float pop = MathF.Max(0f, 1f - (bannerAge / PopSeconds));
        banner.LocalScale = new Vector3(1f + (0.12f * pop * pop), 1f + (0.12f * pop * pop), 1f);
        bannerAlpha.Alpha = BannerAlpha(bannerAge);
    }

    private void PoseRing()
    {
        float t = ringAge / RingSeconds;
        float out2 = 1f - ((1f - t) * (1f - t));
        float ringScale = ringFrom + ((ringTo - ringFrom) * out2);
        ring.Owner.LocalScale = new Vector3(ringScale, ringScale, 1f);
        ring.Color = ringColor.WithAlpha(ringColor.A * (1f - t));

        float f = Math.Clamp(ringAge / FlashSeconds, 0f, 1f);
        float flashScale = flashFrom + ((flashTo - flashFrom) * (1f - ((1f - f) * (1f - f))));
        flash.Owner.LocalScale = new Vector3(flashScale, flashScale, 1f);
        flash.Color = flashColor.WithAlpha(flashColor.A * (1f - f) * (1f - f));
    }
}
