using System.Numerics;
using System.Text.RegularExpressions;
using Petri.Engine;
using Morvex.MoreMaths;
using Petri.Tests.Game;
using static Petri.Tests.Features.FeatureHost;

namespace Petri.Tests.Features;

[Collection("World")]
public sealed class PurchaseTooltipTests : IDisposable
{
    private readonly HeadlessHost host = Boot();

    public void Dispose() => host.Dispose();

    private PurchaseTooltip Tip => host.World.FindFirst<PurchaseTooltip>()!;

    /// <summary>start at level 1, then step more per level.</summary>
    private static IncrementalEquation Linear(float start, float step) => new()
    {
        levelRange = new Vector2Int(1, 1),
        valueRange = new Vector2(start, start),
        equationType = IncrementalEquation.IncrementalType.PreviousPlusX,
        xValue = step,
    };

    private UpgradeUI Panel(UpgradeType type) => Upgrades(host.World).First(u => u.thisUpgrade.UpgradeType == type);

    private (string Title, string Effect) HoverOver(UiElement e)
    {
        host.World.Input.PointerPosition = Centre(e);
        host.Step();
        Assert.True(Tip.panel.ActiveSelf, "no tooltip over " + e.Owner.Name);
        return (Levels, Tip.effect.Text);
    }

    /// <summary>The title's first part, the levels a press buys ("Next: lv. 6"); the wait follows it after a comma.</summary>
    private string Levels => Tip.title.Text.Split(", ")[0];

    private string Wait => Tip.title.Text.Split(", ")[1];

    [Theory]
    [InlineData(UpgradeType.SpawnRate, 1.6f, -0.08f, 5, "Next: lv. 6", "Waves every 1.28 s \u2192 1.20 s")]
    [InlineData(UpgradeType.SpawnRate, 1.6f, -0.08f, 19, "Next: lv. 20", "Waves every 160 \u2192 100 ms")]
    [InlineData(UpgradeType.Profit, 10f, 10f, 3, "Next: lv. 4", "Profit +30 % \u2192 +40 %")]
    [InlineData(UpgradeType.Profit, 2.34f, 10f, 2, "Next: lv. 3", "Profit +12.3 % \u2192 +22.3 %")]
    [InlineData(UpgradeType.Profit, 980f, 10f, 2, "Next: lv. 3", "Profit +990 % \u2192 +1K %")]
    [InlineData(UpgradeType.Profit, 985f, 515f, 2, "Next: lv. 3", "Profit +1.50K % \u2192 +2.01K %")]
    public void Hovering_a_stat_upgrade_shows_its_next_level_from_the_equations(UpgradeType type, float start, float step, int level, string title, string effect)
    {
        UpgradeUI panel = Panel(type);
        panel.thisUpgrade.upgradeValue = Linear(start, step);
        panel.thisUpgrade.currentLevel = level;

        Assert.Equal((title, effect), HoverOver(panel.Owner.Get<UiElement>()!));
        Assert.Same(panel, Tip.ShownFor);
    }

    /// <summary>
    /// The shipped content, level by level: each level bought shows in the tooltip's figure. The upgrades are tried up
    /// to level 150, far past what a whole culture buys (about level 85: the next spawn-rate level costs more than
    /// the last virus's health by then), the waves only while they are above their floor of 0.1 s.
    /// </summary>
    [Fact]
    public void Every_level_of_the_shipped_upgrades_and_bases_changes_the_figure_its_tooltip_shows()
    {
        GameContent content = ContentLoader.LoadDefault();
        var still = new List<string>();
        char[] buffer = new char[PurchaseText.MaxLength * 2];
        foreach (UpgradeType type in new[] { UpgradeType.SpawnRate, UpgradeType.Profit })
        {
            StatUpgradeData upgrade = content.Upgrades.Single(u => u.Data.UpgradeType == type).Data;
            for (int level = 1; level < 150; level++)
            {
                if (type == UpgradeType.SpawnRate && LevelGeneratorManager.WaveInterval(upgrade.upgradeValue.GetValue(level + 1)) <= 0.1f)
                {
                    break;
                }

                upgrade.currentLevel = level;
                var fx = new CharWriter(buffer);
                PurchasePreview.Effect(ref fx, upgrade, 1, NumberNotation.Letters);
                if (!Changes(fx.Written))
                {
                    still.Add(fx.Written.ToString());
                }
            }
        }

        foreach (Authored<BaseData> b in content.Bases)
        {
            for (int level = 1; level < 150; level++)
            {
                b.Data.currentLevel = level;
                var fx = new CharWriter(buffer);
                PurchasePreview.Effect(ref fx, b.Data, 1);
                if (!Changes(fx.Written))
                {
                    still.Add($"base {b.Data.baseIndex}: {fx.Written}");
                }
            }
        }

        Assert.Empty(still);

        static bool Changes(ReadOnlySpan<char> effect)
        {
            // "Profit +5 % → +7.5 %", "Waves every 420 → 412 ms": the last figure before the arrow, the first after.
            string text = effect.ToString();
            int arrow = text.IndexOf(" \u2192 ", StringComparison.Ordinal);
            string now = Regex.Matches(text[..arrow], @"\d[\d.]*[A-Za-z]?")[^1].Value;
            string then = Regex.Match(text[arrow..], @"\d[\d.]*[A-Za-z]?").Value;
            return now != then;
        }
    }

    [Fact]
    public void The_tooltip_stands_just_above_the_card_it_explains_and_inside_the_window_and_follows_a_purchase()
    {
        float width = host.World.Screen.Width;
        var effects = new List<string>();
        foreach (UpgradeUI card in Upgrades(host.World))
        {
            UiElement e = card.Owner.Get<UiElement>()!;
            effects.Add(HoverOver(e).Effect);
            (Vector2 min, Vector2 max) = e.ScreenRect;
            UiElement tip = Tip.panel.Get<UiElement>()!;
            (Vector2 tmin, Vector2 tmax) = tip.ScreenRect;
            float k = (tmax.Y - tmin.Y) / tip.Size.Y;
            float half = (tmax.X - tmin.X) * 0.5f;

            // 24 reference pixels above the card, centred over it as far as the window's edge and the column of the
            // field's controls (the scroll bar, the buy amount) allow.
            Assert.Equal(max.Y + 24f * k, tmin.Y, 1);
            Assert.Equal(Math.Clamp((min.X + max.X) * 0.5f, half + 24f * k, (930f - 24f) * k - half), (tmin.X + tmax.X) * 0.5f, 1);
            Assert.True(tmin.X >= -0.5f && tmax.X <= width + 0.5f, $"the tooltip {tmin}-{tmax} leaves the window");
        }

        // Moving from card to card, each at the same level, the tooltip explains the card under the pointer.
        Assert.Equal(effects.Count, effects.Distinct().Count());

        UpgradeUI spawn = Panel(UpgradeType.SpawnRate);
        HoverOver(spawn.Owner.Get<UiElement>()!);
        Assert.Equal("Next: lv. 2", Levels);
        Give(1e12);
        spawn.Upgrade();
        host.Step();
        Assert.Equal("Next: lv. 3", Levels);
    }

    [Fact]
    public void The_drone_tooltip_counts_drones_and_follows_a_purchase_made_while_hovering()
    {
        UpgradeUI drones = Panel(UpgradeType.Drone);
        DroneManager.Active.spawnedDrones = 3;
        drones.thisUpgrade.currentLevel = 4;
        Assert.Equal(("Next: lv. 5", "Drones 3 \u2192 4"), HoverOver(drones.Owner.Get<UiElement>()!));

        Give(1e12);
        drones.Upgrade();
        host.Step();
        Assert.Equal(("Next: lv. 6", "Drones 4 \u2192 5"), (Levels, Tip.effect.Text));

        // The ring gaining drones without a purchase (it is built after the field) shows too.
        DroneManager.Active.spawnedDrones = 7;
        host.Step();
        Assert.Equal("Drones 7 \u2192 8", Tip.effect.Text);
    }

    [Fact]
    public void A_change_of_notation_while_pointing_rewrites_the_tooltip()
    {
        UpgradeUI profit = Panel(UpgradeType.Profit);
        profit.thisUpgrade.upgradeValue = Linear(1250f, 250f);
        profit.thisUpgrade.currentLevel = 3;
        Assert.Equal("Profit +1.75K % \u2192 +2K %", HoverOver(profit.Owner.Get<UiElement>()!).Effect);

        host.World.Services.Preferences.Notation = NumberNotation.Scientific;
        host.Step();
        Assert.Equal("Profit +1.75e3 % \u2192 +2.00e3 %", Tip.effect.Text);
    }

    [Fact]
    public void A_base_panel_that_is_not_drawn_explains_nothing()
    {
        // Two viruses cleared: bases in slots 0 and 1; slot 2's virus stands, its base panel hidden where the base would be.
        host.Dispose();
        using HeadlessHost again = GameHost.Create(Field.ClearedStore(2));
        again.Step(2);
        again.StepSeconds(2f); // the view settles on slot 2
        PurchaseTooltip tip = again.World.FindFirst<PurchaseTooltip>()!;
        BaseUI hidden = Field.Slot(2).baseUI;
        Assert.False(PurchasePanels.IsShown(hidden));
        Vector2 where = Centre(hidden.backgroundImage.Owner.Get<UiElement>()!);
        Assert.True(UiSystem.For(again.World).InWorldViewport(where));
        again.World.Input.PointerPosition = where;
        again.Step();
        Assert.False(tip.panel.ActiveSelf);

        // Scrolling up from slot 0, slot 1's panel passes under the header, where the field is clipped: pointing
        // there shows nothing until the panel is in the field again.
        CameraCollector.Active.SetCameraTarget(false);
        CameraCollector.Active.SetCameraTarget(false);
        again.StepSeconds(2f);
        CameraCollector.Active.SetCameraTarget(true);
        UiElement panel = Field.Slot(1).baseUI.backgroundImage.Owner.Get<UiElement>()!;
        float fieldTop = UiSystem.For(again.World).WorldViewportRect!.Value.Max.Y;
        Assert.True(again.StepUntil(() => panel.ScreenRect.Min.Y > fieldTop + 2f && panel.ScreenRect.Min.Y < again.World.Screen.Height - 10f, 1f));
        again.World.Input.PointerPosition = panel.ScreenRect.Min + new Vector2(20f, 5f);
        again.Step();
        Assert.False(tip.panel.ActiveSelf);

        again.StepSeconds(2f);
        again.World.Input.PointerPosition = Centre(panel);
        again.Step();
        Assert.Same(Field.Slot(1).baseUI, tip.ShownFor);
    }

    [Fact]
    public void The_tooltip_leaves_with_the_pointer_and_stays_away_under_a_window()
    {
        UiElement card = Panel(UpgradeType.Profit).Owner.Get<UiElement>()!;
        HoverOver(card);
        host.World.Input.PointerPosition = new Vector2(270f, 500f);
        host.Step();
        Assert.False(Tip.panel.ActiveSelf);
        Assert.Null(Tip.ShownFor);

        Settings.Open();
        host.World.Input.PointerPosition = Centre(card);
        host.Step();
        Assert.False(Tip.panel.ActiveSelf);
    }

    [Fact]
    public void Without_a_mouse_a_finger_resting_on_a_panel_shows_it()
    {
        // Late enough in the run that the finger's own down time is what counts.
        host.StepSeconds(1f);
        host.World.Input.PointerPosition = null;
        Vector2 at = Centre(Panel(UpgradeType.Profit).Owner.Get<UiElement>()!);
        host.FingerDown(at);
        host.StepSeconds(0.2f);
        Assert.False(Tip.panel.ActiveSelf);
        host.StepSeconds(0.3f);
        Assert.True(Tip.panel.ActiveSelf);
        host.FingerUp(at);
        host.Step();
        Assert.False(Tip.panel.ActiveSelf);
    }

    [Theory]
    [InlineData(UpgradeType.Profit, BuyAmount.Ten, 3, "Next: lv. 4\u201313", "Profit +30 % \u2192 +130 %")]
    [InlineData(UpgradeType.SpawnRate, BuyAmount.Ten, 5, "Next: lv. 6\u201315", "Waves every 1.28 s \u2192 480 ms")]
    [InlineData(UpgradeType.Drone, BuyAmount.Ten, 4, "Next: lv. 5\u201314", "Drones 3 \u2192 13")]
    [InlineData(UpgradeType.Profit, BuyAmount.Max, 3, "Next: lv. 4\u20136", "Profit +30 % \u2192 +60 %")]
    public void A_run_shows_its_levels_and_what_the_whole_run_gives(UpgradeType type, BuyAmount amount, int level, string title, string effect)
    {
        // 350 coins (the profit bonus is still 0 when they come in): three levels at 100.
        Field.SetBalance(350);
        UpgradeUI panel = Panel(type);
        panel.thisUpgrade.upgradeValue = type == UpgradeType.SpawnRate ? Linear(1.6f, -0.08f) : Linear(10f, 10f);
        panel.thisUpgrade.cost = GameHost.Constant(100f);
        panel.thisUpgrade.currentLevel = level;
        DroneManager.Active.spawnedDrones = 3;
        host.World.Services.Preferences.BuyAmount = amount;
        host.Step();

        Assert.Equal((title, effect), HoverOver(panel.Owner.Get<UiElement>()!));
    }

    [Fact]
    public void A_base_run_shows_the_pull_speed_at_its_end()
    {
        host.Dispose();
        using HeadlessHost again = GameHost.Create(Field.ClearedStore(1));
        again.Step(2);
        CameraCollector.Active.scrollIndex = 0;
        again.StepSeconds(2f);
        BaseUI b = Field.Slot(0).baseUI;
        again.World.Services.Preferences.BuyAmount = BuyAmount.Ten;
        again.World.Input.PointerPosition = Centre(b.backgroundImage.Owner.Get<UiElement>()!);
        again.Step();
        PurchaseTooltip tip = again.World.FindFirst<PurchaseTooltip>()!;
        Assert.Same(b, tip.ShownFor);
        string speed(int level) => BaseLogic.PullSpeed(b.Data!, level).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "/s";
        Assert.Equal("Pull speed " + speed(1) + " \u2192 " + speed(11), tip.effect.Text);
        Assert.StartsWith("Next: lv. 2\u201311, ", tip.title.Text);
    }

    [Fact]
    public void The_wait_is_the_shortfall_over_the_income_and_follows_both()
    {
        UpgradeUI profit = Panel(UpgradeType.Profit);
        profit.thisUpgrade.cost = GameHost.Constant(40f);
        IncomeMeter income = PlayerCurrencyManager.Active.Income;
        income.Restart(host.World.Clock.Time);
        HoverOver(profit.Owner.Get<UiElement>()!);
        Assert.Equal("in \u2014", Wait);

        // 8 coins in the running second: 8 a second, so the 40 missing take 5 s; it shows within a quarter second.
        income.Add(host.World.Clock.Time, new AlphabeticNotation(8));
        host.StepSeconds(0.3f);
        Assert.Equal("in 5 s", Wait);

        // Affordable: at once.
        Give(40);
        host.Step();
        Assert.Equal("affordable now", Wait);

        // Ten levels: 400, of which 360 are missing at 48 a second: 7.5 s, told as 8 s.
        host.World.Services.Preferences.BuyAmount = BuyAmount.Ten;
        host.Step();
        Assert.Equal(("Next: lv. 2\u201311", "in 8 s"), (Levels, Wait));
    }

    [Theory]
    [InlineData(0, "in 9 s", "+4/s")]
    [InlineData(10, "in 4 s", "+8/s")]
    [InlineData(30, "in 2 s", "+16/s")]
    public void The_wait_and_the_income_figure_count_the_strains_bonus(long strains, string wait, string figure)
    {
        UpgradeUI profit = Panel(UpgradeType.Profit);
        profit.thisUpgrade.cost = GameHost.Constant(40f);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        Culture.Active!.strains = strains;
        PlayerCurrencyManager.Active.SpendFromBalance(PlayerCurrencyManager.Active.PlayerBalance);
        PlayerCurrencyManager.Active.Income.Restart(host.World.Clock.Time);
        HoverOver(profit.Owner.Get<UiElement>()!);

        // 4 coins come in through the balance: with 10 strains (+100 %) they pay 8, a second's income of 8 and 32 missing.
        Give(4);
        host.StepSeconds(0.3f);
        Assert.Equal(wait, Wait);
        Assert.Equal(figure, host.World.FindFirst<IncomeText>()!.text.Text);
    }

    [Theory]
    [InlineData(0.2, "1 s")]
    [InlineData(59.5, "1 min")]
    [InlineData(61, "1 min 1 s")]
    [InlineData(3600, "1 h")]
    [InlineData(3659, "1 h")]
    [InlineData(3661, "1 h 1 min")]
    [InlineData(90000, "1 d 1 h")]
    [InlineData(86400 * 999.5, "999 d 12 h")]
    [InlineData(86400 * 1234.0, "1.23K d")]
    [InlineData(1e12, "11.5M d")]
    public void Waits_are_told_in_their_two_largest_units(double seconds, string text)
    {
        Span<char> chars = stackalloc char[PurchaseText.MaxLength];
        int n = PurchaseText.WriteWait(chars, seconds, NumberNotation.Letters);
        Assert.Equal(text, new string(chars[..n]));
    }
}
