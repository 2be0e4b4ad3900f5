using System.Numerics;
using Petri.Desktop;
using Petri.Engine;
using Petri.Tests.Game;
using Xunit.Abstractions;

namespace Petri.Tests.Desktop;

/// <summary>
/// The layout as a player sees it, worked out headless from the real game's interface and the fonts the game draws
/// with, at the window sizes that matter, at the moments when things could cover each other (the field in a fight,
/// each first-run hint, after scrolling down, each reward window, each buy amount with its tooltips): every text a
/// player must read stands at least 12 pixels tall, fits its box, stays inside the window and the field, nothing
/// drawn above it covers it, its glyphs (descenders and shadow included) stay on its panel and clear of every edge of
/// another element, and a figure contrasts with what is behind it by WCAG's 4.5:1 and shows no decimals below a
/// thousand; the buy amount selector overlaps nothing else drawn, and the HUD's boxes, at the far ends of their pulses
/// and sways, keep apart from each other and from the field's panels unless one stands on the other.
/// </summary>
[Collection("World")]
public sealed partial class LayoutTests(ITestOutputHelper output)
{
    /// <summary>The smallest height of a capital a player must read, in window pixels.</summary>
    private const float MinCapHeight = 12f;

    /// <summary>The least gap between two boxes of the HUD that do not stand on each other, in window pixels.</summary>
    private const float MinGap = 4f;

    /// <summary>WCAG's least contrast of text against what is behind it.</summary>
    private const double MinContrast = 4.5;

    private static readonly Lazy<SystemFontMeasurer?> Fonts = new(SystemFontMeasurer.Load);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 }, { 1280, 720 }, { 360, 640 } };

    /// <summary>The smallest windows from 360 × 640 up, in both shapes, and a wide one.</summary>
    public static TheoryData<int, int> SmallSizes => new() { { 360, 640 }, { 360, 1000 }, { 1000, 640 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_text_a_player_needs_is_covered_cut_off_or_too_small(int width, int height) => Check(width, height);

    [Theory]
    [MemberData(nameof(SmallSizes))]
    public void Texts_stay_legible_in_the_smallest_windows(int width, int height) => Check(width, height);

    [Fact]
    public void The_virus_health_sits_on_an_opaque_plate_wider_than_its_text()
    {
        using HeadlessHost host = Boot(540, 960);
        SceneObject health = Field.Slot(6).virusUI.Owner;
        UiImage plate = health.FindChild("Health Plate")!.Get<UiImage>()!;
        UiText text = Field.Slot(6).virusUI.costText;
        Assert.True(plate.Color.A >= 0.9f);
        Assert.True(plate.Enabled);
        Assert.True(plate.Owner.Get<UiElement>()!.Size.X > text.Owner.Get<UiElement>()!.Size.X);

        // A locked virus shows no health, and no plate either.
        Assert.Equal("", Field.Slot(7).virusUI.costText.Text);
        host.Step();
        Assert.False(Field.Slot(7).virusUI.Owner.FindChild("Health Plate")!.Get<UiImage>()!.Enabled);
    }

    private void Check(int width, int height)
    {
        SystemFontMeasurer? fonts = Fonts.Value;
        if (fonts is null)
        {
            output.WriteLine("NOT RUN: no TrueType font on this machine (the game would draw with the window library's own font).");
            return;
        }

        output.WriteLine($"Fonts: {fonts.Description}; a capital is {fonts.CapHeightRatio:F3} of the font size.");
        var problems = new List<string>();
        using HeadlessHost host = Boot(width, height);
        World world = host.World;

        void Moment(string name)
        {
            WorstCaseTexts(world);
            foreach (string p in VirusCovered(world))
            {
                problems.Add($"{width}x{height}, {name}: {p}");
            }

            var layout = new Layout(world, fonts);
            if (!UiSystem.For(world).IsModalOpen)
            {
                foreach (string p in layout.Overlapping(world.FindFirst<BuyAmountSelector>()!.Owner))
                {
                    problems.Add($"{width}x{height}, {name}: the buy amount selector overlaps {p}");
                }

                foreach (string p in layout.Crowded())
                {
                    problems.Add($"{width}x{height}, {name}: {p}");
                }
            }

            foreach (string p in layout.Problems())
            {
                if (!problems.Any(q => q.EndsWith(": " + p, StringComparison.Ordinal)))
                {
                    problems.Add($"{width}x{height}, {name}: {p}");
                }
            }
        }

        Moment("the field in a fight, LEVEL UP shown");
        foreach (SceneObject hint in new[] { Onboarding.Active.OnboardingBacteria!, Onboarding.Active.OnboardingVirus!, Onboarding.Active.OnboardingBase! })
        {
            hint.SetActive(true);
            hint.Get<PanelAlpha>()!.Alpha = 1f;
            Moment("the hint " + hint.Name);
            hint.SetActive(false);
        }

        for (int down = 1; down <= 3; down++)
        {
            CameraCollector.Active.SetCameraTarget(false);
            host.StepSeconds(2.5f);
            Moment($"scrolled {down} down");
        }

        // The tooltip of the base in view, high in the field beside the scroll bar.
        var bases = new List<BaseUI>();
        world.FindAll(bases);
        UiSystem ui = UiSystem.For(world);
        foreach (BaseUI b in bases.Where(b => b.Owner.ActiveInHierarchy && b.Owner.Get<UiElement>() is not null))
        {
            (Vector2 min, Vector2 max) = b.Owner.Get<UiElement>()!.ScreenRect;
            Vector2 centre = (min + max) * 0.5f;
            if (ui.WorldViewportRect is var (fmin, fmax) && centre.Y > fmin.Y && centre.Y < fmax.Y)
            {
                world.Input.PointerPosition = centre;
                host.Step(2);
                Moment("the tooltip of the base in view");
                world.Input.PointerPosition = null;
                host.Step();
                break;
            }
        }

        CameraCollector.Active.SetCameraTarget(true);
        CameraCollector.Active.SetCameraTarget(true);
        CameraCollector.Active.SetCameraTarget(true);
        host.StepSeconds(2.5f);
        GameManager.Active.LevelUp();
        host.Step();
        Assert.True(UIManager.Active.levelUpRewardRoot!.ActiveInHierarchy);
        Moment("the level window");

        // First-run hints stay below the window.
        SceneObject virusHint = Onboarding.Active.OnboardingVirus!;
        virusHint.SetActive(true);
        virusHint.Get<PanelAlpha>()!.Alpha = 1f;
        Moment("the level window over the virus hint");
        virusHint.SetActive(false);
        UIManager.Active.levelUpRewardRoot!.Get<RewardWindow>()!.Close();
        UIManager.Active.ToggleOfflineRewardWindow(8.88e40);
        UIManager.Active.ShowTimeAway(new TimeSpan(12, 23, 59, 0));
        host.Step();
        Moment("the offline window");
        UIManager.Active.offlineRewardRoot!.Get<RewardWindow>()!.Close();

        // The settings, with the reset's question and with a message from an export.
        SettingsPanel.Active!.Open();
        SettingsPanel.Active.Report("Exported the save as petri-20261224-060000.petri-save");
        host.Step();
        Moment("the settings");
        SettingsPanel.Active.AskReset();
        host.Step();
        Moment("the settings asking before a reset");
        SettingsPanel.Active.Close();
        host.Step();

        // A tooltip over each upgrade panel in turn.
        var panels = new List<UpgradeUI>();
        world.FindAll(panels);
        Assert.NotEmpty(panels);
        foreach (UpgradeUI panel in panels)
        {
            (Vector2 min, Vector2 max) = panel.Owner.Get<UiElement>()!.ScreenRect;
            world.Input.PointerPosition = (min + max) * 0.5f;
            host.Step(2);
            Moment("the tooltip of " + panel.Owner.Name);
        }

        // The other buy amounts: a count under each price, after each base's level, and runs in the tooltips.
        foreach (BuyAmount amount in new[] { BuyAmount.Ten, BuyAmount.Max })
        {
            world.Services.Preferences.BuyAmount = amount;
            world.Input.PointerPosition = null;
            host.Step(2);
            Moment($"buying {amount}");
            foreach (UpgradeUI panel in panels)
            {
                (Vector2 min, Vector2 max) = panel.Owner.Get<UiElement>()!.ScreenRect;
                world.Input.PointerPosition = (min + max) * 0.5f;
                host.Step(2);
                Moment($"buying {amount}, the tooltip of " + panel.Owner.Name);
            }
        }

        world.Services.Preferences.BuyAmount = BuyAmount.One;
        world.Input.PointerPosition = null;

        // Powers of ten, whose figures run wider than the letters'.
        world.Services.Preferences.Notation = NumberNotation.Scientific;
        host.Step(2);
        Moment("in powers of ten");
        world.Services.Preferences.Notation = NumberNotation.Letters;


        List<string> distinct = problems.Distinct().ToList();
        foreach (string p in distinct)
        {
            output.WriteLine(p);
        }

        Assert.True(distinct.Count == 0, $"{distinct.Count} layout problems:\n" + string.Join("\n", distinct.Take(40)));
    }

    /// <summary>
    /// A clear's banner, high over the next virus or low under a base in view, and the arrow to the current virus:
    /// at the first clear (the view stays on the new base, the base's first-run hint up), a later one, the last of the
    /// roster, and scrolled down below the current virus. They cover no text and overlap nothing drawn, and neither
    /// does the roster counter beside the level on the header card.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_banner_of_a_clear_the_arrow_to_the_next_virus_and_the_counter_cover_nothing(int width, int height)
    {
        SystemFontMeasurer? fonts = Fonts.Value;
        if (fonts is null)
        {
            output.WriteLine("NOT RUN: no TrueType font on this machine (the game would draw with the window library's own font).");
            return;
        }

        var problems = new List<string>();
        int last = ContentLoader.LoadDefault().Viruses.Count - 1;
        foreach ((int cleared, string name) in new[] { (0, "the first clear"), (6, "a later clear"), (last, "the last clear") })
        {
            using HeadlessHost host = Boot(width, height, cleared);
            World world = host.World;
            Field.Logic(cleared).TakeDamage(new AlphabeticNotation(1e300));
            host.StepSeconds(1f);
            ClearCelebration celebration = ClearCelebration.In(world)!;
            NextVirusPointer pointer = world.FindFirst<NextVirusPointer>()!;
            Assert.True(celebration.bannerAlpha.Alpha >= 0.99f, $"{name}: the banner is not up");
            Assert.Equal(cleared == 0, pointer.Showing);
            if (cleared == 0)
            {
                Onboarding.Active.OnboardingBase!.SetActive(true);
                Onboarding.Active.OnboardingBase.Get<PanelAlpha>()!.Alpha = 1f;
            }

            Look(world, fonts, $"{width}x{height}, {name}", problems);
            if (cleared == 6)
            {
                host.StepSeconds(1.5f);
                CameraCollector.Active.SetCameraTarget(false);
                host.StepSeconds(2.5f);
                Assert.False(celebration.BannerShowing);
                Assert.True(pointer.Showing);
                Look(world, fonts, $"{width}x{height}, scrolled down under the current virus", problems);
            }
        }

        Report(problems);
    }

    /// <summary>The moment's texts are readable and uncovered, and the banner, the arrow and the counter overlap nothing drawn.</summary>
    private static void Look(World world, SystemFontMeasurer fonts, string moment, List<string> problems)
    {
        WorstCaseTexts(world);
        foreach (string p in VirusCovered(world))
        {
            problems.Add($"{moment}: {p}");
        }

        var layout = new Layout(world, fonts);
        var mine = new List<SceneObject> { world.FindFirst<VirusCounter>()!.Owner, UIManager.Active.Owner.FindChild("Roster Bar")! };
        ClearCelebration celebration = ClearCelebration.In(world)!;
        NextVirusPointer pointer = world.FindFirst<NextVirusPointer>()!;
        if (celebration.BannerShowing)
        {
            mine.Add(celebration.banner);
        }

        if (pointer.Showing)
        {
            mine.Add(pointer.Owner);
        }

        foreach (SceneObject o in mine)
        {
            // The counter and its bar stand on the header card.
            foreach (string p in layout.Overlapping(o).Where(p => !p.EndsWith("/Level Card'", StringComparison.Ordinal)))
            {
                problems.Add($"{moment}: '{o.Name}' overlaps {p}");
            }
        }

        foreach (string p in layout.Problems().Concat(layout.Crowded()))
        {
            problems.Add($"{moment}: {p}");
        }
    }

    private void Report(List<string> problems)
    {
        List<string> distinct = problems.Distinct().ToList();
        foreach (string p in distinct)
        {
            output.WriteLine(p);
        }

        Assert.True(distinct.Count == 0, $"{distinct.Count} layout problems:\n" + string.Join("\n", distinct.Take(40)));
    }

    /// <summary>The overlay panels (the hints, LEVEL UP, the shop, the scroll bar) leave the virus in view uncovered.</summary>
    private static IEnumerable<string> VirusCovered(World world)
    {
        if (UiSystem.For(world).IsModalOpen || VirusManager.Active.AllCleared || CameraCollector.Active.scrollIndex != VirusManager.Active.CurrentVirusIndex())
        {
            yield break;
        }

        Camera cam = world.MainCamera!;
        SceneObject virus = VirusBaseManager.Active.GetActiveVirus();
        float radius = virus.GetInChildren<SphereCollider>()!.Radius * virus.LossyScale.X;
        Vector3 c = cam.WorldToScreenPoint(virus.Position);
        float r = radius * world.Screen.Height / (2f * cam.OrthographicSize);
        var images = new List<UiImage>();
        foreach (Canvas canvas in UiSystem.For(world).Canvases)
        {
            if (!canvas.WorldSpace && canvas.IsActiveAndEnabled)
            {
                images.Clear();
                canvas.Owner.GetAllInChildren(images, includeInactive: false);
                foreach (UiImage i in images)
                {
                    UiElement e = i.Owner.Get<UiElement>()!;
                    if (!i.IsActiveAndEnabled || i.Color.A * e.EffectiveAlpha < 0.3f)
                    {
                        continue;
                    }

                    (Vector2 min, Vector2 max) = e.ScreenRect;
                    var nearest = Vector2.Clamp(new Vector2(c.X, c.Y), min, max);
                    if (Vector2.Distance(nearest, new Vector2(c.X, c.Y)) < r - 1f)
                    {
                        yield return $"'{i.Owner.Name}' covers the virus in view";
                    }
                }
            }
        }
    }

    /// <summary>
    /// A game well under way, in a window of the size: six viruses cleared (or as many as asked), bases and upgrades levelled, twelve drones,
    /// a full level bar, the camera settled on the current virus.
    /// </summary>
    private static HeadlessHost Boot(int width, int height, int cleared = 6)
    {
        MemoryPreferenceStore store = Field.ClearedStore(cleared,
            ("ACTIVE_DRONE_INDEX", 12), ("FIRST_LOGIN", 0), ("UPGRADE_NAME_PREFIX_SpawnRate", 123), ("UPGRADE_NAME_PREFIX_Profit", 88),
            ("UPGRADE_NAME_PREFIX_Drone", 10), ("CURRENT_PLAYER_LEVEL", 12));
        for (int i = 0; i < cleared; i++)
        {
            store.SetInt($"BASE_PREFIX{i}CURRENT_LEVEL", 100 + i);
        }

        HeadlessHost host = GameHost.Create(store, boot: false);
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.Boot();
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        Field.SetBalance(8.88e40);
        GameManager.Active.AddToDamageDone(100000);
        host.StepSeconds(2.5f);
        return host;
    }

    /// <summary>
    /// The widest texts the game shows in each place: big numbers of five signs with the widest one-letter name (two-letter
    /// names need amounts beyond 10^93, as do three-digit powers of ten), three-digit levels, the label with all its dots.
    /// </summary>
    private static void WorstCaseTexts(World world)
    {
        var all = new List<UiText>();
        world.FindAll(all);
        bool powers = world.Services.Preferences.Notation == NumberNotation.Scientific;
        foreach (UiText t in all)
        {
            string s = t.Text;
            if (s.StartsWith("<sprite=0> ", StringComparison.Ordinal))
            {
                t.Text = powers ? "<sprite=0> 8.88e92" : "<sprite=0> 88.8m";
            }
            else if (powers && t.Owner.Name == "Price" && s.Contains('e', StringComparison.Ordinal))
            {
                // A price in powers of ten, which goes without the coin.
                t.Text = "8.88e92";
            }
            else if (s.StartsWith("lv. ", StringComparison.Ordinal))
            {
                // A base's level carries the size of the run a press buys when that is more than one.
                t.Text = s.Contains("  ", StringComparison.Ordinal) ? "lv. 888  +1000" : "lv. 888";
            }
            else if (t.Owner.Name == "Count" && s.Length > 0)
            {
                t.Text = "+1000";
            }
            else if (t.Owner.Name == "Title" && t.Owner.Parent?.Name == "Tooltip Panel")
            {
                t.Text = "Next: lv. 888\u20131887, in 999 d 23 h";
            }
            else if (s.StartsWith("COLLECTING", StringComparison.Ordinal))
            {
                t.Text = "COLLECTING...";
            }
            else if (s.StartsWith("Level ", StringComparison.Ordinal))
            {
                t.Text = "Level 888";
            }
            else if (t.Owner.Name == "Health Text" && s.Length > 0)
            {
                t.Text = "88.8m";
            }
        }
    }

    /// <summary>WCAG's contrast ratio of two colours: (lighter + 0.05) / (darker + 0.05) of their relative luminance.</summary>
    public static double Contrast(Color a, Color b)
    {
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>An amount, alone or as a rate, written with decimals and no letter after them: "-420.38", "+253.28/s".</summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"^[+\-\u2212]?(<sprite=0> )?[0-9]+\.[0-9]+(/s)?$")]
    private static partial System.Text.RegularExpressions.Regex WholeAmountWithDecimals();

    /// <summary>What the renderer draws, in its order, with each element's rectangle on screen.</summary>
    private sealed class Layout
    {
        private readonly World world;
        private readonly SystemFontMeasurer fonts;
        private readonly List<Item> items = [];
        private readonly (Vector2 Min, Vector2 Max)? viewport;

        public Layout(World world, SystemFontMeasurer fonts)
        {
            this.world = world;
            this.fonts = fonts;
            UiSystem ui = UiSystem.For(world);
            viewport = ui.WorldViewportRect;
            foreach (bool worldSpace in new[] { true, false })
            {
                foreach (Canvas c in ui.Canvases)
                {
                    if (c.WorldSpace == worldSpace && c.IsActiveAndEnabled)
                    {
                        Walk(c.Owner, 1f, c);
                    }
                }
            }
        }

        private sealed record Item(UiElement Element, UiImage? Image, UiText? Text, float Alpha, Canvas Canvas, Rect Box, Rect Extent)
        {
            public Rect Ink { get; set; } = Box;

            public string Name => Element.Owner.Parent is SceneObject p ? $"'{p.Name}/{Element.Owner.Name}'" : $"'{Element.Owner.Name}'";
        }

        private void Walk(SceneObject o, float alpha, Canvas canvas)
        {
            if (!o.ActiveInHierarchy)
            {
                return;
            }

            if (o.Get<PanelAlpha>() is PanelAlpha p)
            {
                alpha *= p.Alpha;
            }

            if (alpha <= 0.004f)
            {
                return;
            }

            if (o.Get<UiElement>() is { IsActiveAndEnabled: true } e)
            {
                UiImage? image = o.Get<UiImage>() is { IsActiveAndEnabled: true } i && i.Color.A * alpha >= 0.3f ? i : null;
                UiText? text = o.Get<UiText>() is { IsActiveAndEnabled: true } t && t.Text.Length > 0 && t.Color.A * alpha >= 0.3f ? t : null;
                if (image is not null || text is not null)
                {
                    (Vector2 min, Vector2 max) = e.ScreenRect;
                    var box = new Rect(min, max);
                    items.Add(new Item(e, image, text, alpha, canvas, box, Extent(o, box)));
                }
            }

            foreach (SceneObject child in o.Children)
            {
                Walk(child, alpha, canvas);
            }
        }

        /// <summary>
        /// The box at the far ends of its motion: grown by the largest pulse of the object or one it hangs under, and
        /// raised by the sway of either.
        /// </summary>
        private static Rect Extent(SceneObject o, Rect box)
        {
            float k = box.Height > 0f && o.Get<UiElement>()!.Size.Y > 0f ? box.Height / o.Get<UiElement>()!.Size.Y : 1f;
            Vector2 grow = Vector2.Zero;
            float rise = 0f;
            for (SceneObject? p = o; p is not null; p = p.Parent)
            {
                if (p.Get<UIEasingRescaler>() is { Enabled: true } pulse && pulse.rescaleOffset > 1f)
                {
                    grow += (box.Max - box.Min) * (pulse.rescaleOffset - 1f) * 0.5f;
                }

                if (p.Get<UIEasingTranslator>() is { Enabled: true } sway)
                {
                    rise += MathF.Abs(sway.translateStrength) * k;
                }
            }

            return new Rect(box.Min - grow, box.Max + grow + new Vector2(0f, rise));
        }

        /// <summary>
        /// Boxes that crowd each other: of the topmost drawn elements of the interface (a card, not the texts on it),
        /// on every canvas but the world's, any two that neither stand one on the other nor keep
        /// <see cref="MinGap"/> apart, and any of them that comes as near a panel in the field. Texts count by their
        /// glyphs, and every box at the far ends of its motion.
        /// </summary>
        public IEnumerable<string> Crowded()
        {
            var screen = new Rect(Vector2.Zero, new Vector2(world.Screen.Width, world.Screen.Height));
            var field = viewport is var (vmin, vmax) ? new Rect(vmin, vmax).Intersect(screen) : screen;
            List<Item> roots = [.. items.Where(it => !items.Any(other => other != it && other.Image is not null && IsUnder(it.Element.Owner, other.Element.Owner)))];
            Rect Of(Item it)
            {
                Rect r = it.Text is not null && it.Image is null ? it.Ink : it.Extent;
                return it.Canvas.WorldSpace ? r.Intersect(field) : r;
            }

            for (int i = 0; i < roots.Count; i++)
            {
                for (int j = i + 1; j < roots.Count; j++)
                {
                    Item a = roots[i], b = roots[j];
                    if ((a.Canvas.WorldSpace && b.Canvas.WorldSpace) || (InShop(a) && InShop(b)) || (IsTooltip(a) && b.Canvas.WorldSpace) || (IsTooltip(b) && a.Canvas.WorldSpace))
                    {
                        // The field's panels pass each other as it scrolls; the shop's cards share their rims; a
                        // tooltip may lie over the field, not over the HUD's controls.
                        continue;
                    }

                    Rect ra = Of(a), rb = Of(b);
                    if (ra.Width <= 0f || rb.Width <= 0f || ra.Height <= 0f || rb.Height <= 0f || ra.Contains(rb) || rb.Contains(ra))
                    {
                        continue;
                    }

                    float gap = ra.Gap(rb);
                    if (gap < MinGap)
                    {
                        yield return gap < 0f
                            ? $"{a.Name} {ra} and {b.Name} {rb} overlap"
                            : $"{a.Name} {ra} and {b.Name} {rb} are {gap:F1} px apart";
                    }
                }
            }
        }

        /// <summary>Everything drawn (in the field, for what sits in it) whose box overlaps the object's, but its own parts.</summary>
        public IEnumerable<string> Overlapping(SceneObject o)
        {
            (Vector2 min, Vector2 max) = o.Get<UiElement>()!.ScreenRect;
            var box = new Rect(min, max);
            var field = viewport is var (vmin, vmax) ? new Rect(vmin, vmax) : box;
            foreach (Item it in items)
            {
                if (!IsUnder(it.Element.Owner, o) && (!it.Canvas.WorldSpace || it.Box.Intersects(field)) && it.Box.Overlap(box) > 1f)
                {
                    yield return it.Name;
                }
            }
        }

        public IEnumerable<string> Problems()
        {
            var screen = new Rect(Vector2.Zero, new Vector2(world.Screen.Width, world.Screen.Height));
            var field = viewport is var (vmin, vmax) ? new Rect(vmin, vmax) : screen;
            ModalLayer? modal = UiSystem.For(world).TopModal;
            var texts = new List<Item>();
            foreach (Item it in items)
            {
                if (it.Text is null)
                {
                    continue;
                }

                // Behind an open window the play screen is dimmed on purpose: only the window is to be read.
                if (modal is not null && !IsUnder(it.Element.Owner, modal.Owner))
                {
                    continue;
                }

                // A field panel outside the field is not drawn at all; one cut by its edge is a problem.
                if (it.Canvas.WorldSpace && !it.Box.Intersects(field.Intersect(screen)))
                {
                    continue;
                }

                texts.Add(it);
            }

            foreach (Item t in texts)
            {
                UiText text = t.Text!;
                var layout = new TextLayout();
                layout.Build(text.Text, text.Version, text.FontSize, text.Bold, t.Element.Size.X, fonts);
                float k = t.Box.Height / t.Element.Size.Y;
                float cap = fonts.CapHeightRatio * text.FontSize * k;
                if (cap < MinCapHeight - 0.05f)
                {
                    yield return $"{t.Name} \"{text.Text}\": capitals {cap:F1} px tall";
                }

                float inkWidth = 0f;
                for (int line = 0; line < layout.LineCount; line++)
                {
                    inkWidth = MathF.Max(inkWidth, layout.LineWidth(line));
                }

                if (inkWidth > t.Element.Size.X + 0.5f)
                {
                    yield return $"{t.Name} \"{text.Text}\": {inkWidth:F0} wide in a box of {t.Element.Size.X:F0}";
                }

                if (layout.Height > t.Element.Size.Y + 0.5f)
                {
                    yield return $"{t.Name} \"{text.Text}\": {layout.LineCount} lines, {layout.Height:F0} tall in a box of {t.Element.Size.Y:F0}";
                }

                // Where the glyphs are: aligned in the box as the renderer aligns them, centred vertically.
                float w = inkWidth * k;
                float h = layout.Height * k;
                float left = text.Align switch
                {
                    TextAlign.Left => t.Box.Min.X,
                    TextAlign.Right => t.Box.Max.X - w,
                    _ => t.Box.Centre.X - w * 0.5f,
                };
                // The renderer drops a shadow under the glyphs, below the descenders.
                float drop = MathF.Max(1f, text.FontSize * k * 0.06f);
                t.Ink = new Rect(new Vector2(left, t.Box.Centre.Y - h * 0.5f - drop), new Vector2(left + w, t.Box.Centre.Y + h * 0.5f));
            }

            foreach (Item t in texts)
            {
                if (!screen.Contains(t.Ink))
                {
                    yield return $"{t.Name} \"{t.Text!.Text}\" runs out of the window ({t.Ink})";
                }

                if (t.Canvas.WorldSpace && !field.Contains(t.Ink))
                {
                    yield return $"{t.Name} \"{t.Text!.Text}\" is cut by the edge of the field ({t.Ink} in {field})";
                }

                // Any image drawn above the text that overlaps its glyphs, and any other text that overlaps them.
                int at = items.IndexOf(t);
                for (int i = 0; i < items.Count; i++)
                {
                    Item other = items[i];
                    if (texts.Contains(other))
                    {
                        if (i > at && other.Ink.Overlap(t.Ink) > 1f && !(t.Canvas.WorldSpace && IsTooltip(other)))
                        {
                            yield return $"{t.Name} \"{t.Text!.Text}\" and {other.Name} \"{other.Text!.Text}\" overlap";
                        }
                    }
                    else if (i > at && other.Image is not null && other.Box.Overlap(t.Ink) > 1f && !(t.Canvas.WorldSpace && IsTooltip(other)))
                    {
                        // (A tooltip lies over the field while it is pointed at: the field is the only room it has.)
                        yield return $"{t.Name} \"{t.Text!.Text}\" is covered by {other.Name}";
                    }
                    else if (i > Ground(t) && i < at && IsSolid(other) && other.Extent.Overlap(t.Ink) > 1f && !other.Extent.Contains(t.Ink))
                    {
                        // Drawn between what the text stands on and the text: the glyphs straddle its edge.
                        yield return $"{t.Name} \"{t.Text!.Text}\" is cut by the edge of {other.Name} ({t.Ink} against {other.Extent})";
                    }
                }

                // On its panel: the nearest drawn element it hangs under holds all its glyphs.
                Item? panel = items.LastOrDefault(o => o.Image is not null && o != t && IsUnder(t.Element.Owner, o.Element.Owner));
                if (panel is not null && !panel.Box.Contains(t.Ink))
                {
                    yield return $"{t.Name} \"{t.Text!.Text}\" leaves its panel {panel.Name} ({t.Ink} in {panel.Box})";
                }

                string shown = t.Text!.Text;
                if (WholeAmountWithDecimals().IsMatch(shown))
                {
                    yield return $"{t.Name} \"{shown}\" shows decimals where a whole number belongs";
                }

                if (shown.Any(char.IsAsciiDigit))
                {
                    Color behind = Behind(t);
                    double contrast = Contrast(t.Text.Color, behind);
                    if (contrast < MinContrast)
                    {
                        yield return $"{t.Name} \"{shown}\" contrasts {contrast:F2}:1 with what is behind it ({behind})";
                    }
                }
            }
        }

        /// <summary>A panel or a button face: drawn edge to edge over its box (a picture's box has clear margins).</summary>
        private static bool IsSolid(Item o) =>
            o.Image is { } i && (i.Sprite is null || Petri.Desktop.SpriteArt.LookOf(i.Sprite.Name) == Petri.Desktop.SpriteLook.Face);

        /// <summary>What a text stands on: the last solid element drawn before it that holds all its glyphs (-1: none).</summary>
        private int Ground(Item t)
        {
            int at = items.IndexOf(t);
            for (int i = at - 1; i >= 0; i--)
            {
                if (IsSolid(items[i]) && items[i].Canvas.WorldSpace == t.Canvas.WorldSpace && items[i].Box.Contains(t.Ink))
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>
        /// The colour behind a text's middle: the field's background, then every image drawn before the text whose box
        /// holds that point, each over the last by its opacity.
        /// </summary>
        private Color Behind(Item t)
        {
            Color c = world.MainCamera?.Background ?? new Color(0.04f, 0.06f, 0.12f, 1f);
            Vector2 at = t.Ink.Centre;
            int index = items.IndexOf(t);
            for (int i = 0; i < index; i++)
            {
                Item o = items[i];
                if (IsSolid(o) && o.Box.Contains(new Rect(at, at)))
                {
                    // A button face's colour is its picture's, tinted by the image.
                    Color face = o.Image!.Sprite is { } sprite ? Petri.Desktop.SpriteArt.FaceColorOf(sprite.Name) : Color.White;
                    var own = new Color(o.Image.Color.R * face.R, o.Image.Color.G * face.G, o.Image.Color.B * face.B, o.Image.Color.A);
                    float a = Math.Clamp(own.A * o.Alpha, 0f, 1f);
                    c = new Color(c.R + (own.R - c.R) * a, c.G + (own.G - c.G) * a, c.B + (own.B - c.B) * a, 1f);
                }
            }

            return c;
        }

        private static bool IsTooltip(Item it) => it.Element.Owner.Get<UiElement>() is not null && it.Canvas.Owner.Get<PurchaseTooltip>() is not null;

        private static bool InShop(Item it)
        {
            SceneObject o = it.Element.Owner;
            while (o.Parent is SceneObject p && p.Get<Canvas>() is null)
            {
                o = p;
            }

            return o.Get<UpgradeUI>() is not null || o.Name.StartsWith("Upgrade ", StringComparison.Ordinal);
        }

        private static bool IsUnder(SceneObject o, SceneObject ancestor)
        {
            for (SceneObject? p = o; p is not null; p = p.Parent)
            {
                if (p == ancestor)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private readonly record struct Rect(Vector2 Min, Vector2 Max)
    {
        public Vector2 Centre => (Min + Max) * 0.5f;

        public float Height => Max.Y - Min.Y;

        public float Width => Max.X - Min.X;

        /// <summary>How far apart two rectangles are (the larger of the two axes' gaps); negative when they overlap.</summary>
        public float Gap(Rect o)
        {
            float gx = MathF.Max(o.Min.X - Max.X, Min.X - o.Max.X);
            float gy = MathF.Max(o.Min.Y - Max.Y, Min.Y - o.Max.Y);
            return MathF.Max(gx, gy);
        }

        public bool Intersects(Rect o) => Overlap(o) > 0f;

        /// <summary>The area both rectangles cover, in square pixels.</summary>
        public float Overlap(Rect o)
        {
            float w = MathF.Min(Max.X, o.Max.X) - MathF.Max(Min.X, o.Min.X);
            float h = MathF.Min(Max.Y, o.Max.Y) - MathF.Max(Min.Y, o.Min.Y);
            return w > 0f && h > 0f ? w * h : 0f;
        }

        public Rect Intersect(Rect o) => new(Vector2.Max(Min, o.Min), Vector2.Min(Max, o.Max));

        public bool Contains(Rect o) =>
            o.Min.X >= Min.X - 0.5f && o.Min.Y >= Min.Y - 0.5f && o.Max.X <= Max.X + 0.5f && o.Max.Y <= Max.Y + 0.5f;

        public override string ToString() => $"{Min.X:F0},{Min.Y:F0}..{Max.X:F0},{Max.Y:F0}";
    }
}
