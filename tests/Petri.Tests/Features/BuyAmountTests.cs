using System.Numerics;
using Petri.Engine;
using Petri.Tests.Game;
using Petri.Tests.Persistence;
using static Petri.Tests.Features.FeatureHost;

namespace Petri.Tests.Features;

/// <summary>
/// The ×1 / ×10 / Max choice of the shop: what the buttons show, what a press buys (ordinary purchases, one after
/// another), how keys and held buttons follow it, and that it is kept with the player's preferences.
/// </summary>
[Collection("World")]
public sealed class BuyAmountTests : IDisposable
{
    private HeadlessHost host;

    public BuyAmountTests() => host = BootWithBases(null);

    public void Dispose() => host.Dispose();

    private PlayerPreferences Prefs => host.World.Services.Preferences;

    private RecordingHaptics Haptics => (RecordingHaptics)host.World.Haptics;

    private static BuyAmountSelector Selector(World world) => world.FindFirst<BuyAmountSelector>()!;

    /// <summary>The game with the first virus cleared (a base stands in slot 0), the view on it.</summary>
    private static HeadlessHost BootWithBases(MemoryPreferenceStore? store, PlayerPreferences? prefs = null)
    {
        store ??= Field.ClearedStore(1);
        HeadlessHost h = prefs is null ? GameHost.Create(store) : Create(store, prefs);
        h.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        CameraCollector.Active.scrollIndex = 0;
        return h;
    }

    private static HeadlessHost Create(IPreferenceStore store, PlayerPreferences prefs)
    {
        GameContent content = ContentLoader.LoadDefault();
        var h = new HeadlessHost(GameScenes.Create(content), new HostOptions { Store = store, Preferences = prefs });
        h.Boot();
        return h;
    }

    /// <summary>A purchase panel of the shop or the base, as one thing to press and read.</summary>
    private sealed record Target(string Name, Func<int> Level, Action Press, Func<string> Price, Func<string> Count, Func<PurchaseRun> Run, Func<float, double> Cost);

    private static Target Of(string name)
    {
        if (name == "Base")
        {
            BaseUI b = Field.Slot(0).baseUI;
            BaseData d = b.Data!;
            return new Target(name, () => d.currentLevel, b.UpgradeBase, () => b.costText.Text,
                () => b.levelText.Text.Contains("  ", StringComparison.Ordinal) ? b.levelText.Text.Split("  ")[1] : "", () => b.NextRun, l => d.cost.GetValue(l));
        }

        UpgradeUI u = Upgrades(UIManager.Active.World).First(p => p.thisUpgrade.UpgradeType.ToString() == name);
        return new Target(name, () => u.thisUpgrade.currentLevel, u.Upgrade, () => u.costText.Text, () => u.countText!.Text, () => u.NextRun,
            l => u.thisUpgrade.cost.GetValue(l));
    }

    private static string PriceText(double price) => "<sprite=0> " + new AlphabeticNotation(price).ToString("F2");

    /// <summary>The price of <paramref name="levels"/> levels from <paramref name="level"/>, one next level after another.</summary>
    private static double Total(Target t, int level, int levels)
    {
        double sum = 0;
        for (int i = 0; i < levels; i++)
        {
            sum += t.Cost(level + i);
        }

        return sum;
    }

    public static TheoryData<string> Targets => new() { "SpawnRate", "Profit", "Drone", "Base" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Ten_buys_ten_levels_for_what_ten_single_presses_cost_and_leaves_the_same_game(string name)
    {
        const double Start = 1e30;

        // Ten single presses, then one press at ×10, each from the same start: the same levels, balance, drones and
        // saved keys, one bump and one success haptic for the run against ten.
        (Dictionary<string, string> Saved, double Balance, int Drones, int Success) Play(BuyAmount amount, int presses)
        {
            host.Dispose();
            var store = Field.ClearedStore(1);
            host = BootWithBases(store);
            Prefs.BuyAmount = amount;
            host.Step();
            Field.SetBalance(Start);
            Target t = Of(name);
            double shown = t.Run().Price;
            int events = 0;
            void Count() => events++;
            GameEventsManager.Active.OnBalanceChanged += Count;
            for (int i = 0; i < presses; i++)
            {
                t.Press();
            }

            GameEventsManager.Active.OnBalanceChanged -= Count;
            Assert.Equal(10, events);

            Assert.Equal(11, t.Level());
            if (amount == BuyAmount.Ten)
            {
                Assert.Equal(Total(t, 1, 10), shown);
                Assert.Equal(Start - shown, Field.Balance, Start * 1e-12);
            }

            host.StepSeconds(0.5f);
            var saved = store.Keys.Where(k => !k.StartsWith("LAST_LOGOUT", StringComparison.Ordinal))
                .ToDictionary(k => k, k => store.HoldsFloat(k) ? store.GetFloat(k).ToString("R") : store.GetInt(k).ToString());
            return (saved, Field.Balance, DroneManager.Active.spawnedDrones, Haptics.Count(HapticKind.Success));
        }

        var singles = Play(BuyAmount.One, 10);
        var run = Play(BuyAmount.Ten, 1);
        Assert.Equal(singles.Saved, run.Saved);
        Assert.Equal(singles.Balance, run.Balance);
        Assert.Equal(singles.Drones, run.Drones);
        Assert.Equal((10, 1), (singles.Success, run.Success));
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Ten_that_the_balance_does_not_cover_buys_nothing_and_shakes(string name)
    {
        Prefs.BuyAmount = BuyAmount.Ten;
        host.Step();
        Target t = Of(name);
        double total = Total(t, 1, 10);
        Field.SetBalance(total * 0.999);
        Assert.False(t.Run().Affordable);
        Assert.Equal((PriceText(total), "\u00D710"), (t.Price(), t.Count()));

        t.Press();
        Assert.Equal(1, t.Level());
        Assert.Equal(total * 0.999, Field.Balance, total * 1e-12);
        Assert.Equal((0, 1), (Haptics.Count(HapticKind.Success), Haptics.Count(HapticKind.Failure)));
    }

    /// <summary>Balances as a count of whole levels from level 1 plus a part of the next level's price.</summary>
    public static TheoryData<string, int, double> MaxBalances => new()
    {
        { "Profit", 0, 0 },
        { "Profit", 0, 0.99 },
        { "Profit", 1, 0 },
        { "Profit", 7, 0.5 },
        { "SpawnRate", 12, 0 },
        { "Drone", 3, 0.999 },
        { "Base", 0, 0.5 },
        { "Base", 1, 0 },
        { "Base", 9, 0.25 },
    };

    [Theory]
    [MemberData(nameof(MaxBalances))]
    public void Max_shows_and_buys_exactly_the_levels_the_balance_pays_for(string name, int levels, double part)
    {
        Prefs.BuyAmount = BuyAmount.Max;
        host.Step();
        Target t = Of(name);
        double balance = Total(t, 1, levels) + part * t.Cost(1 + levels);
        Field.SetBalance(balance);

        // None affordable: the next level alone, at its price, greyed; the press shakes and buys nothing.
        int shownLevels = Math.Max(levels, 1);
        Assert.Equal((PriceText(Total(t, 1, shownLevels)), "+" + shownLevels), (t.Price(), t.Count()));
        Assert.Equal(levels > 0, t.Run().Affordable);

        t.Press();
        Assert.Equal(1 + levels, t.Level());
        Assert.Equal(balance - Total(t, 1, levels), Field.Balance, Math.Max(balance, 1) * 1e-12);
        Assert.Equal(levels > 0 ? (1, 0) : (0, 1), (Haptics.Count(HapticKind.Success), Haptics.Count(HapticKind.Failure)));
    }

    [Fact]
    public void Max_stops_at_a_thousand_levels_however_far_the_balance_reaches()
    {
        Prefs.BuyAmount = BuyAmount.Max;
        UpgradeUI profit = Upgrades(UIManager.Active.World).First(p => p.thisUpgrade.UpgradeType == UpgradeType.Profit);
        profit.thisUpgrade.cost = GameHost.Constant(1f);
        Field.SetBalance(5000);
        host.Step();
        Assert.Equal("+1000", profit.countText!.Text);

        profit.Upgrade();
        Assert.Equal(1001, profit.thisUpgrade.currentLevel);
        Assert.Equal(4000, Field.Balance, 6);
    }

    [Fact]
    public void The_buttons_follow_the_selector_and_the_balance()
    {
        Target spawn = Of("SpawnRate");
        Target @base = Of("Base");
        UpgradeUI panel = Upgrades(UIManager.Active.World)[0];
        BuyAmountSelector selector = Selector(host.World);
        Field.SetBalance(Total(spawn, 1, 3));

        // ×1: the next level's price alone in the middle of the button, no count.
        Assert.Equal("\u00D71", selector.label.Text);
        Assert.Equal((PriceText(spawn.Cost(1)), ""), (spawn.Price(), spawn.Count()));
        Assert.Equal(0f, panel.costText.Owner.LocalPosition.Y);
        Assert.Equal("lv. 1", Field.Slot(0).baseUI.levelText.Text);

        // The M key moves on to ×10 and the panels redraw at once; the price moves up to make room for the count.
        host.PressKey(Key.M);
        host.Step();
        Assert.Equal((BuyAmount.Ten, "\u00D710"), (Prefs.BuyAmount, selector.label.Text));
        Assert.Equal((PriceText(Total(spawn, 1, 10)), "\u00D710"), (spawn.Price(), spawn.Count()));
        Assert.Equal((PriceText(Total(@base, 1, 10)), "lv. 1  \u00D710"), (@base.Price(), Field.Slot(0).baseUI.levelText.Text));
        Assert.True(panel.costText.Owner.LocalPosition.Y > 0f);
        Assert.Equal(UpgradeUI.NotAffordableColor, panel.titleText.Color);

        // A click on the selector moves on to Max: the count follows the balance as coins come in and go.
        Click(host, Centre(selector.button.Get<UiElement>()!));
        Assert.Equal((BuyAmount.Max, "Max"), (Prefs.BuyAmount, selector.label.Text));
        Assert.Equal((PriceText(Total(spawn, 1, 3)), "+3"), (spawn.Price(), spawn.Count()));
        Give(spawn.Cost(4));
        Assert.Equal("+4", spawn.Count());
        Field.SetBalance(0);
        Assert.Equal((PriceText(spawn.Cost(1)), "+1"), (spawn.Price(), spawn.Count()));

        // And round to ×1, where the buttons read as they always did.
        host.PressKey(Key.M);
        host.Step();
        Assert.Equal((BuyAmount.One, PriceText(spawn.Cost(1)), ""), (Prefs.BuyAmount, spawn.Price(), spawn.Count()));
        Assert.Equal("lv. 1", Field.Slot(0).baseUI.levelText.Text);

        // Under a window the key changes nothing.
        Settings.Open();
        host.PressKey(Key.M);
        host.Step();
        Assert.Equal(BuyAmount.One, Prefs.BuyAmount);
    }

    [Fact]
    public void Keys_and_held_buttons_buy_a_run_per_press_and_per_repeat()
    {
        Prefs.BuyAmount = BuyAmount.Ten;
        host.Step();
        Field.SetBalance(1e300);
        List<UpgradeUI> shop = Upgrades(host.World);

        // A press of 1: ten levels; held for a second: the press and five repeats, a run each, a haptic each.
        host.World.Input.QueueKeyDown(Key.D1);
        host.Step();
        Assert.Equal(11, shop[0].thisUpgrade.currentLevel);
        host.Step(59);
        host.World.Input.QueueKeyUp(Key.D1);
        host.Step();
        Assert.Equal(61, shop[0].thisUpgrade.currentLevel);
        Assert.Equal(6, Haptics.Count(HapticKind.Success));

        // B buys a run of the base in view.
        host.PressKey(Key.B);
        host.Step();
        Assert.Equal(11, Field.Slot(0).baseData!.currentLevel);

        // A held buy button at Max: the click buys what the balance pays for, then each repeat whatever comes in.
        Prefs.BuyAmount = BuyAmount.Max;
        UpgradeUI profit = shop[1];
        profit.thisUpgrade.cost = GameHost.Constant(10f);
        Field.SetBalance(35);
        host.Step();
        Vector2 at = Centre(profit.levelUpButton.Get<UiElement>()!);
        Click(host, at);
        Assert.Equal(4, profit.thisUpgrade.currentLevel);
        int refused = Haptics.Count(HapticKind.Failure);
        host.FingerDown(at);
        host.StepSeconds(0.3f);
        Give(20);

        // The first repeat, at 0.4 s of the hold: two levels; at 0.525 s one; at 0.65 s none, refused with its shake.
        host.StepSeconds(0.15f);
        Assert.Equal(6, profit.thisUpgrade.currentLevel);
        Give(5);
        host.StepSeconds(0.25f);
        Assert.Equal(7, profit.thisUpgrade.currentLevel);
        Assert.Equal(refused + 1, Haptics.Count(HapticKind.Failure));
        host.FingerUp(at);
        host.Step(2);
        Assert.Equal(7, profit.thisUpgrade.currentLevel);
        Assert.True(profit.levelUpButton.Interactable);
    }

    [Fact]
    public void The_choice_is_kept_in_the_preferences_file_across_a_restart_and_a_bad_value_there_means_one()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        host.Dispose();
        host = BootWithBases(null, PreferencesFile.Open(folder.Path, log));
        Selector(host.World).Cycle();
        Selector(host.World).Cycle();
        Assert.Contains("\"buyAmount\": \"max\"", File.ReadAllText(PreferencesFile.PathIn(folder.Path)));

        host.Dispose();
        host = BootWithBases(null, PreferencesFile.Open(folder.Path, log));
        Field.SetBalance(Total(Of("Profit"), 1, 2));
        host.Step();
        Assert.Equal("Max", Selector(host.World).label.Text);
        Assert.Equal("+2", Of("Profit").Count());
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        foreach (string bad in new[] { "\"x100\"", "2", "null" })
        {
            File.WriteAllText(PreferencesFile.PathIn(folder.Path), "{ \"buyAmount\": " + bad + ", \"notation\": \"scientific\" }");
            PlayerPreferences read = PreferencesFile.Read(PreferencesFile.PathIn(folder.Path), log);
            Assert.Equal((BuyAmount.One, NumberNotation.Scientific), (read.BuyAmount, read.Notation));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"buyAmount\"") && l.Message.Contains(bad));
        }
    }

    [Fact]
    public void Steady_frames_at_max_with_coins_coming_in_and_a_tooltip_shown_allocate_nothing()
    {
        Prefs.BuyAmount = BuyAmount.Max;
        UpgradeUI profit = Upgrades(UIManager.Active.World).First(p => p.thisUpgrade.UpgradeType == UpgradeType.Profit);
        host.World.Input.PointerPosition = Centre(profit.Owner.Get<UiElement>()!);
        PlayerCurrencyManager currency = PlayerCurrencyManager.Active;
        Field.Quiet(host);

        // The balance grows by a little more every frame, so the Max runs, their prices and the wait keep changing.
        double coins = 1;
        void Frame()
        {
            coins *= 1.05;
            currency.AddToBalance(new AlphabeticNotation(coins));
            host.Step();
        }

        for (int f = 0; f < 200; f++)
        {
            Frame();
        }

        string before = profit.countText!.Text + Tip.title.Text;
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.NotEqual(before, profit.countText.Text + Tip.title.Text);
        Assert.Equal(0, allocated);
    }

    private PurchaseTooltip Tip => host.World.FindFirst<PurchaseTooltip>()!;
}
