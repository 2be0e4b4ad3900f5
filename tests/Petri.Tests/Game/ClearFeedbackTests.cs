using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>
/// What a player sees of a clear and of where they stand: the banner, ring and chime of a cleared virus, the roster
/// counter on the header, and the arrow that points to the current virus when it is out of view.
/// </summary>
[Collection("World")]
public sealed class ClearFeedbackTests : IDisposable
{
    private static readonly AlphabeticNotation Lethal = new(1e300);

    private HeadlessHost host;

    public ClearFeedbackTests() => host = Field.Boot();

    public void Dispose() => host.Dispose();

    private static ClearCelebration Celebration => ClearCelebration.In(UIManager.Active.World)!;

    private NextVirusPointer Pointer => host.World.FindFirst<NextVirusPointer>()!;

    private UiText Counter => host.World.FindFirst<VirusCounter>()!.text;

    private static int RosterSize => VirusManager.Active.VirusDatabase.Count;

    private static (Vector2 Min, Vector2 Max) Rect(SceneObject o) => o.Get<UiElement>()!.ScreenRect;

    private static Vector2 Centre(SceneObject o) => (Rect(o).Min + Rect(o).Max) * 0.5f;

    /// <summary>The banner's place in reference pixels (the window is half the reference size).</summary>
    private static Vector2 BannerPlace() => Centre(Celebration.banner) * (Hud.Height / UIManager.Active.World.Screen.Height);

    private void Boot(int cleared)
    {
        host.Dispose();
        host = Field.Boot(store: Field.ClearedStore(cleared));
        Field.Quiet(host);
        host.StepSeconds(1.5f);
    }

    private void Kill(int index)
    {
        Field.Logic(index).TakeDamage(Lethal);
        Field.Quiet(host);
    }

    /// <summary>
    /// The first clear leaves the view on the new base, whose panel fills the band above it, so the banner stands
    /// lower; a later one moves the view up to the next virus and the banner stands above it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void A_clear_raises_a_banner_with_the_virus_number_that_rises_fades_and_goes_with_a_ring_and_one_chime(int index, bool high)
    {
        Boot(index);
        RecordingHaptics haptics = Field.Haptics(host);
        haptics.Reset();
        Vector3 at = Field.VirusPosition(index);
        Assert.False(Celebration.BannerShowing);

        Kill(index);
        Assert.True(Celebration.BannerShowing);
        Assert.Equal($"VIRUS {index + 1} CLEARED!", Celebration.title.Text);
        Assert.Equal(1, haptics.Count(HapticKind.Success));
        Vector2 place = BannerPlace();
        Assert.Equal(high ? ProgressHud.BannerHigh.Y : ProgressHud.BannerLow.Y, place.Y, 20f);

        // A ring and a flash where the virus stood, in front of the field, growing as they fade.
        SpriteRenderer ring = Celebration.ring;
        Assert.True(ring.Owner.ActiveInHierarchy && Celebration.flash.Owner.ActiveInHierarchy);
        Assert.Equal(new Vector2(at.X, at.Y), new Vector2(ring.Owner.Position.X, ring.Owner.Position.Y));
        Assert.True(ring.Owner.Position.Z < at.Z);
        float ringScale = ring.Owner.LocalScale.X;
        float ringAlpha = ring.Color.A;
        host.StepSeconds(0.3f);
        Assert.True(ring.Owner.LocalScale.X > ringScale * 1.5f && ring.Color.A < ringAlpha, $"the ring at {ring.Owner.LocalScale.X}, alpha {ring.Color.A}");

        // Over its life the banner comes in, climbs and fades out; then it is gone, and so are the ring and the flash.
        float most = 0f;
        float lastY = float.MinValue;
        bool climbed = true;
        while (Celebration.BannerShowing)
        {
            float alpha = Celebration.bannerAlpha.Alpha;
            most = MathF.Max(most, alpha);
            float y = Centre(Celebration.banner).Y;
            climbed &= y >= lastY - 1e-3f;
            lastY = y;
            host.Step();
            Assert.True(Celebration.BannerAge <= ClearCelebration.BannerSeconds + 0.05f, "the banner stays past its time");
        }

        Assert.Equal(1f, most);
        Assert.True(climbed, "the banner sank");
        Assert.InRange(Celebration.BannerAge, 1.5f, 2.05f);
        Assert.False(ring.Owner.ActiveInHierarchy || Celebration.flash.Owner.ActiveInHierarchy);
        Assert.Equal(1, haptics.Count(HapticKind.Success));
    }

    [Fact]
    public void The_banner_does_not_stop_a_sweep_or_a_click_on_what_lies_under_it()
    {
        Boot(0);
        Kill(0);
        host.StepSeconds(0.5f);
        UiSystem ui = UiSystem.For(host.World);
        SceneObject banner = Celebration.banner;
        Assert.True(Celebration.bannerAlpha.Alpha > 0.9f);
        Assert.False(ui.IsModalOpen);
        Assert.False(ui.IsOverInterface(Centre(banner)));
        Assert.Null(ui.ButtonAt(Centre(banner)));

        // A bacterium under the banner is swept up through it.
        Field.Quiet(host);
        Vector2 onBanner = Centre(banner) + new Vector2(-150f, 0f);
        Vector3 world = host.World.MainCamera!.ScreenToWorldPoint(new Vector3(onBanner, 10f));
        BacteriaLogic b = Field.Place(host, Field.Kind(), new Vector3(world.X, world.Y, 0f));
        host.FingerDown(host.ToScreen(b.Owner.Position));
        host.Step(2);
        host.FingerUp(host.ToScreen(b.Owner.Position));
        host.Step();
        Assert.True(b.isCollected, "the bacterium under the banner was not collected");
    }

    [Fact]
    public void After_the_last_virus_the_banner_says_the_roster_is_done_and_leaves_its_chime_to_the_finale()
    {
        int n = RosterSize;
        Boot(n - 1);
        RecordingHaptics haptics = Field.Haptics(host);
        haptics.Reset();
        Kill(n - 1);
        Assert.Equal(ClearCelebration.RosterDoneTitle, Celebration.title.Text);
        Assert.Equal(0, haptics.Count(HapticKind.Success));

        // The view stays on the last slot, now a base: the banner stands low, clear of its panel.
        Assert.Equal(ProgressHud.BannerLow.Y, BannerPlace().Y, 20f);
        host.Step();
        Assert.Equal($"All {n} cleared", Counter.Text);
        Assert.False(Pointer.Showing);
        host.StepSeconds(2f);
        Assert.False(Celebration.BannerShowing);
        Assert.Equal(1, haptics.Count(HapticKind.Success));
    }

    [Fact]
    public void The_counter_follows_the_current_virus_through_kills_a_reset_and_an_import()
    {
        int n = RosterSize;
        UiImage fill = host.World.FindFirst<VirusCounter>()!.rosterFill!;
        Assert.Equal($"Virus 1 of {n}", Counter.Text);
        Assert.Equal(0f, fill.FillAmount);

        Kill(0);
        host.Step();
        Assert.Equal($"Virus 2 of {n}", Counter.Text);
        Assert.Equal(1f / n, fill.FillAmount, 5);
        Kill(1);
        host.Step();
        Assert.Equal($"Virus 3 of {n}", Counter.Text);

        GameManager.Active.ClearData();
        host.Step(3);
        Assert.Equal($"Virus 1 of {n}", Counter.Text);
        Assert.Equal(0f, fill.FillAmount);

        // An import writes the store and the game takes it up, the play scene built again.
        MemoryPreferenceStore imported = Field.ClearedStore(5);
        foreach (string key in imported.Keys)
        {
            host.World.Prefs.SetInt(key, imported.GetInt(key));
        }

        GameManager.Active.ReloadSaved();
        host.Step(3);
        Assert.Equal($"Virus 6 of {n}", Counter.Text);
        Assert.Equal(5f / n, fill.FillAmount, 5);
    }

    [Fact]
    public void The_counter_counts_the_roster_the_content_has()
    {
        host.Dispose();
        GameContent c = ContentLoader.LoadDefault();
        host = Field.Boot(new GameContent
        {
            MasterCurve = c.MasterCurve,
            PlayerProgression = c.PlayerProgression,
            PlayerReward = c.PlayerReward,
            DisabledRescaleFactor = c.DisabledRescaleFactor,
            Viruses = [.. c.Viruses.Take(4)],
            Bacteria = c.Bacteria,
            Bases = c.Bases,
            Upgrades = c.Upgrades,
        });
        Assert.Equal("Virus 1 of 4", Counter.Text);
    }

    [Fact]
    public void After_the_first_clear_the_arrow_points_up_to_the_next_virus_behind_the_header_and_a_press_brings_the_view_there()
    {
        Assert.False(Pointer.Showing);
        Kill(0);
        host.StepSeconds(1.5f);

        // The view stays on the new base; the next virus stands behind the header, above the field.
        (Vector2 _, Vector2 fieldTop) = UiSystem.For(host.World).WorldViewportRect!.Value;
        Assert.Equal(0, CameraCollector.Active.scrollIndex);
        Assert.True(host.ToScreen(Field.VirusPosition(1)).Y > fieldTop.Y);
        Assert.True(Pointer.Showing);
        Assert.Equal("2", Pointer.numberText.Text);
        Assert.Equal("arrow-up", Pointer.button.FindChild("Arrow")!.Get<UiImage>()!.Sprite!.Name);
        (Vector2 min, Vector2 max) = Rect(Pointer.button);
        Assert.True(max.Y <= fieldTop.Y + 3f && min.Y >= fieldTop.Y - 110f, "the arrow is not at the top of the field");

        PressPointerAndSettle();
        Assert.Equal(1, CameraCollector.Active.scrollIndex);
        AssertInView(1);
    }

    [Fact]
    public void Scrolled_down_from_the_current_virus_the_arrow_shows_with_its_number_and_steps_the_whole_way_back()
    {
        Boot(4);
        Assert.False(Pointer.Showing);
        AssertInView(4);

        // A step down puts the virus behind the header; the arrow waits until it is out of the field.
        CameraCollector.Active.SetCameraTarget(false);
        host.Step();
        Assert.False(Pointer.Showing, "the arrow shows while the virus is still in view");
        host.StepSeconds(1.5f);
        Assert.True(Pointer.Showing);
        Assert.Equal("5", Pointer.numberText.Text);

        CameraCollector.Active.SetCameraTarget(false);
        CameraCollector.Active.SetCameraTarget(false);
        host.StepSeconds(1.5f);
        Assert.Equal(1, CameraCollector.Active.scrollIndex);
        Assert.True(Pointer.Showing);

        // On the way back it hides at once: the view is heading there.
        int light = Field.Haptics(host).Count(HapticKind.LightImpact);
        PressPointerAndSettle();
        Assert.Equal(4, CameraCollector.Active.scrollIndex);
        Assert.Equal(light + 1, Field.Haptics(host).Count(HapticKind.LightImpact));
        AssertInView(4);
        Assert.Equal(PlayScene.CameraStart + new Vector3(0f, PlayScene.SlotSpacing * 4, 0f), host.World.MainCamera!.Owner.Position, new ToleranceComparer(0.01f));
    }

    private void PressPointerAndSettle()
    {
        Vector2 at = Centre(Pointer.button);
        host.FingerDown(at);
        host.Step();
        host.FingerUp(at);
        host.Step();
        Assert.False(Pointer.Showing);
        host.StepSeconds(2f);
    }

    private void AssertInView(int index)
    {
        Assert.True(UiSystem.For(host.World).InWorldViewport(host.ToScreen(Field.VirusPosition(index))), $"virus {index + 1} is not in view");
        Assert.False(Pointer.Showing);
    }

    [Fact]
    public void Frames_with_the_banner_rising_the_arrow_shown_and_the_counter_watching_allocate_nothing()
    {
        Boot(3);
        Kill(3);
        CameraCollector.Active.SetCameraTarget(false);

        // Past the ring's end, the banner still climbing.
        host.StepSeconds(0.6f);
        Field.Quiet(host);
        host.StepSeconds(0.4f);
        Assert.True(Celebration.BannerShowing && Pointer.Showing);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Celebration.BannerShowing && Pointer.Showing);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
