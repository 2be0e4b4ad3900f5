using System.Numerics;
using Morvex.MoreMaths;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class UpgradePanelTests : IDisposable
{
    private static readonly Color Grey = new(0.4666667f, 0.4666667f, 0.4666667f, 1f);

    private HeadlessHost host;

    public UpgradePanelTests() => host = Boot();

    public void Dispose() => host.Dispose();

    private static PlayerCurrencyManager Currency => PlayerCurrencyManager.Active;

    private RecordingHaptics Haptics => (RecordingHaptics)host.World.Haptics;

    /// <summary>The game after its first second: the play scene is loaded and the drone ring is built.</summary>
    private static HeadlessHost Boot(GameContent? content = null)
    {
        HeadlessHost h = GameHost.Create(content: content);
        h.StepSeconds(1f);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        return h;
    }

    private List<UpgradeUI> Panels()
    {
        var list = new List<UpgradeUI>();
        host.World.FindAll(list);
        return list;
    }

    private UpgradeUI Panel(UpgradeType type) => Panels().First(p => p.thisUpgrade.UpgradeType == type);

    private static string PriceText(StatUpgradeData u) =>
        "<sprite=0> " + new AlphabeticNotation(u.cost.GetValue(u.currentLevel)).ToString("F2");

    /// <summary>Clicks a button the way the player does: a finger down and up on its centre.</summary>
    private void Click(UiButton button)
    {
        var (min, max) = button.Get<UiElement>()!.ScreenRect;
        Vector2 centre = (min + max) * 0.5f;
        host.FingerDown(centre);
        host.Step();
        host.FingerUp(centre);
        host.Step();
    }

    private static void AssertAffordable(UpgradeUI p, bool affordable)
    {
        if (affordable)
        {
            Assert.NotEqual(Grey, p.titleText.Color);
            Assert.Same(p.validSprites[0], p.containerImage.Sprite);
        }
        else
        {
            Assert.Equal(Grey, p.titleText.Color);
            Assert.Same(p.validSprites[1], p.containerImage.Sprite);
        }

        Assert.Equal(p.titleText.Color, p.backgroundImage.Color);
    }

    [Theory]
    [InlineData(UpgradeType.SpawnRate)]
    [InlineData(UpgradeType.Profit)]
    [InlineData(UpgradeType.Drone)]
    public void A_balance_of_exactly_the_price_shows_affordable_and_a_click_buys_the_level_leaving_zero(UpgradeType type)
    {
        UpgradeUI panel = Panel(type);
        StatUpgradeData data = panel.thisUpgrade;
        AssertAffordable(panel, false);

        // The drone card counts the drones owned: none at its first level.
        Assert.Equal(type == UpgradeType.Drone ? "lv. 0" : "lv. 1", panel.levelText.Text);
        Assert.Equal(PriceText(data), panel.costText.Text);

        // The drone value is never read: an equation that throws at every level shows it.
        if (type == UpgradeType.Drone)
        {
            data.upgradeValue = new IncrementalEquation { levelRange = new Vector2Int(0, 0), equationType = (IncrementalEquation.IncrementalType)99 };
        }

        int drones = DroneManager.Active.spawnedDrones;
        Assert.True(Currency.PlayerBalance.IsZero);
        Currency.AddToBalance(new AlphabeticNotation(data.cost.GetValue(1)));
        AssertAffordable(panel, true);
        Color affordableColour = panel.titleText.Color;

        Click(panel.levelUpButton);

        Assert.Equal(2, data.currentLevel);
        Assert.True(Currency.PlayerBalance.IsZero);
        Assert.Equal(1, Haptics.Count(HapticKind.Success));
        Assert.Equal(0, Haptics.Count(HapticKind.Failure));
        Assert.Equal(type == UpgradeType.Drone ? drones + 1 : drones, DroneManager.Active.spawnedDrones);
        Assert.Equal(type == UpgradeType.Drone ? "lv. 1" : "lv. 2", panel.levelText.Text);
        Assert.Equal(PriceText(data), panel.costText.Text);
        AssertAffordable(panel, false);

        // Affordable again: the title's own colour comes back, not the grey it showed in between.
        Currency.AddToBalance(new AlphabeticNotation(data.cost.GetValue(2)));
        Assert.Equal(affordableColour, panel.titleText.Color);
    }

    [Fact]
    public void A_purchase_bumps_the_panel_out_toward_its_factor_and_back_with_the_progress_over_the_whole_bump()
    {
        const float Dt = 1f / 60f;
        UpgradeUI panel = Panel(UpgradeType.Profit);
        float rest = panel.Owner.LocalScale.X;
        float peak = rest * panel.rescaleFactor;
        Currency.AddToBalance(new AlphabeticNotation(1e6));

        panel.levelUpButton.Press();
        Assert.Equal(rest, panel.Owner.LocalScale.X, 5);
        for (float t = Dt; t < panel.duration; t += Dt)
        {
            host.Step();
            (float from, float to) = t < panel.duration * 0.5f ? (rest, peak) : (peak, rest);
            float eased = from - ((to - from) / 2f * (MathF.Cos(MathF.PI * t / panel.duration) - 1f));
            Assert.Equal(eased, panel.Owner.LocalScale.X, 4);
        }

        host.Step();
        Assert.Equal(rest, panel.Owner.LocalScale.X);
    }

    [Fact]
    public void The_bump_of_a_purchase_returns_the_panel_to_its_rest_scale()
    {
        UpgradeUI panel = Panel(UpgradeType.SpawnRate);
        Vector3 rest = panel.Owner.LocalScale;
        Currency.AddToBalance(new AlphabeticNotation(1e6));

        var scales = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            panel.levelUpButton.Press();
            for (int f = 0; f < 5; f++)
            {
                host.Step();
                scales.Add(panel.Owner.LocalScale.X);
            }
        }

        Assert.Contains(scales, s => s > rest.X * 1.01f);
        host.StepSeconds(panel.duration + 0.1f);
        Assert.Equal(rest, panel.Owner.LocalScale);
        Assert.Equal(4, panel.thisUpgrade.currentLevel);
    }

    [Fact]
    public void Repeated_failed_purchases_shake_around_the_rest_position_and_always_come_back_to_it()
    {
        UpgradeUI panel = Panel(UpgradeType.Profit);
        Vector3 rest = panel.Owner.LocalPosition;
        bool moved = false;

        // Presses in the middle of running shakes: each new shake starts again from the rest position.
        for (int press = 0; press < 12; press++)
        {
            panel.levelUpButton.Press();
            for (int f = 0; f <= press % 4; f++)
            {
                Vector3 offset = panel.Owner.LocalPosition - rest;
                Assert.InRange(MathF.Abs(offset.X), 0f, 10f);
                Assert.InRange(MathF.Abs(offset.Y), 0f, 10f);
                Assert.Equal(0f, offset.Z);
                moved |= offset != Vector3.Zero;
                host.Step();
            }
        }

        Assert.True(moved);
        host.StepSeconds(0.6f);
        Assert.Equal(rest, panel.Owner.LocalPosition);
        Assert.Equal(1, panel.thisUpgrade.currentLevel);
        Assert.True(Currency.PlayerBalance.IsZero);
        Assert.Equal(12, Haptics.Count(HapticKind.Failure));
        Assert.Equal(0, Haptics.Count(HapticKind.Success));
        AssertAffordable(panel, false);
    }

    [Fact]
    public void A_failed_purchase_shakes_the_panel_by_up_to_10_and_the_shake_dies_down_over_half_a_second()
    {
        UpgradeUI panel = Panel(UpgradeType.Drone);
        Field.AssertShakeDiesDown(host, panel.Owner, panel.levelUpButton.Press, 10f, 0.5f);
    }

    [Fact]
    public void A_destroyed_panel_is_not_called_on_the_next_balance_change()
    {
        UpgradeUI gone = Panel(UpgradeType.SpawnRate);
        UpgradeUI kept = Panel(UpgradeType.Profit);
        gone.Owner.Destroy();
        host.Step();

        gone.thisUpgrade.currentLevel = 7;
        kept.thisUpgrade.currentLevel = 7;
        Currency.AddToBalance(new AlphabeticNotation(1));

        Assert.Equal("lv. 1", gone.levelText.Text);
        Assert.Equal("lv. 7", kept.levelText.Text);
        Assert.DoesNotContain(GameEventsManager.Active.OnBalanceChanged!.GetInvocationList(), d => ReferenceEquals(d.Target, gone));
    }

    [Fact]
    public void After_a_reset_every_panel_shows_level_1_and_the_level_1_price()
    {
        foreach (StatUpgradeData u in UpgradeManager.Active.upgradeDatabase)
        {
            u.currentLevel = 5;
        }

        Currency.AddToBalance(new AlphabeticNotation(1));
        Assert.All(Panels().Where(p => p.thisUpgrade.UpgradeType != UpgradeType.Drone), p => Assert.Equal("lv. 5", p.levelText.Text));

        // The reset raises no balance event: the manager redraws the panels itself.
        UpgradeManager.Active.Clear();

        List<UpgradeUI> panels = Panels();
        Assert.Equal(3, panels.Count);
        Assert.All(panels, p => Assert.Equal(p.thisUpgrade.UpgradeType == UpgradeType.Drone ? "lv. 0" : "lv. 1", p.levelText.Text));
        Assert.Equal(
            ["<sprite=0> 15", "<sprite=0> 40", "<sprite=0> 150"],
            panels.OrderBy(p => p.thisUpgrade.UpgradeType).Select(p => p.costText.Text));
    }

    [Fact]
    public void A_profit_level_bought_on_its_panel_adds_its_percentage_to_the_next_income()
    {
        UpgradeUI panel = Panel(UpgradeType.Profit);

        // 0 % at level 1, 50 % at level 2.
        panel.thisUpgrade.upgradeValue = new IncrementalEquation
        {
            levelRange = new Vector2Int(1, 3),
            valueRange = new Vector2(0f, 100f),
            levelRangeValuesCurve = KeyframeCurve.Linear(0, 0, 1, 1),
        };
        panel.thisUpgrade.cost = GameHost.Constant(5f);
        Currency.AddToBalance(new AlphabeticNotation(5));
        panel.levelUpButton.Press();
        Assert.True(Currency.PlayerBalance.IsZero);

        Currency.AddToBalance(new AlphabeticNotation(10));
        Assert.Equal(15, Currency.PlayerBalance.ToDouble(), 9);
    }

    public static GameContent WithDuplicates()
    {
        GameContent c = ContentLoader.LoadDefault();
        var upgrades = c.Upgrades.ToList();
        upgrades.Add(new Authored<StatUpgradeData>(new StatUpgradeData { UpgradeType = UpgradeType.Profit, upgradeValue = GameHost.Constant(90f), cost = GameHost.Constant(7f) }, "Profit 2"));
        upgrades.Add(new Authored<StatUpgradeData>(new StatUpgradeData { UpgradeType = UpgradeType.Drone, upgradeValue = GameHost.Constant(0f), cost = GameHost.Constant(7f) }, "Drones 2"));
        return new GameContent
        {
            MasterCurve = c.MasterCurve,
            PlayerProgression = c.PlayerProgression,
            PlayerReward = c.PlayerReward,
            DisabledRescaleFactor = c.DisabledRescaleFactor,
            Viruses = c.Viruses,
            Bacteria = c.Bacteria,
            Bases = c.Bases,
            Upgrades = upgrades,
        };
    }

    [Theory]
    [InlineData(UpgradeType.Profit, 0)]
    [InlineData(UpgradeType.Drone, 2)]
    public void With_two_entries_of_a_type_one_purchase_raises_both(UpgradeType type, int dronesAdded)
    {
        host.Dispose();
        host = Boot(WithDuplicates());
        Assert.Equal(5, Panels().Count);
        List<StatUpgradeData> entries = UpgradeManager.Active.upgradeDatabase.Where(u => u.UpgradeType == type).ToList();
        Assert.Equal(2, entries.Count);
        int drones = DroneManager.Active.spawnedDrones;

        Currency.AddToBalance(new AlphabeticNotation(1e6));
        Click(Panel(type).levelUpButton);

        Assert.All(entries, u => Assert.Equal(2, u.currentLevel));
        Assert.Equal(drones + dronesAdded, DroneManager.Active.spawnedDrones);
    }

    [Fact]
    public void Without_a_profit_entry_income_carries_no_bonus()
    {
        host.Dispose();
        GameContent c = WithDuplicates();
        host = Boot(new GameContent
        {
            MasterCurve = c.MasterCurve,
            PlayerProgression = c.PlayerProgression,
            PlayerReward = c.PlayerReward,
            DisabledRescaleFactor = c.DisabledRescaleFactor,
            Viruses = c.Viruses,
            Bacteria = c.Bacteria,
            Bases = c.Bases,
            Upgrades = [.. c.Upgrades.Where(u => u.Data.UpgradeType != UpgradeType.Profit)],
        });

        Assert.Equal(0, UpgradeManager.Active.GetUpgradeValue(UpgradeType.Profit));
        Currency.AddToBalance(new AlphabeticNotation(10));
        Assert.Equal(10, Currency.PlayerBalance.ToDouble(), 9);
    }

    [Fact]
    public void With_two_entries_of_a_type_the_value_is_read_from_the_first()
    {
        host.Dispose();
        host = Boot(WithDuplicates());
        GameHost.SetUpgradeValue(UpgradeType.Profit, 90f);
        UpgradeManager.Active.upgradeDatabase.First(u => u.UpgradeType == UpgradeType.Profit).upgradeValue = GameHost.Constant(10f);

        Assert.Equal(10, UpgradeManager.Active.GetUpgradeValue(UpgradeType.Profit), 6);
        Currency.AddToBalance(new AlphabeticNotation(10));
        Assert.Equal(11, Currency.PlayerBalance.ToDouble(), 9);
    }
}
