using Petri.Engine;
using Petri.Tests.Persistence;

namespace Petri.Tests.Game;

/// <summary>A new culture after the last virus: the reset of all progress, the kept values, the strains' bonus.</summary>
[Collection("World")]
public sealed class CultureTests
{
    private static CultureWindow Window => CultureWindow.Active!;

    private static UiButton Button(SceneObject under, string name) => under.FindChild(name)!.Get<UiButton>()!;

    private static void ClearRoster(HeadlessHost host)
    {
        int n = VirusManager.Active.virusDatabase.Count;
        for (int i = 0; i < n; i++)
        {
            Field.Logic(i).TakeDamage(Field.Virus(i).currentHealth);
            host.Step(3);
        }
    }

    [Fact]
    public void A_new_culture_started_through_its_window_after_the_roster_keeps_strains_and_statistics_and_clears_the_progress_through_a_restart()
    {
        using var folder = new TempFolder();
        int n;
        using (HeadlessHost host = GameHost.Create(SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog())))
        {
            host.Step(2);
            GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
            n = VirusManager.Active.virusDatabase.Count;
            UIManager.Active.HapticsOff();
            UpgradeManager.Active.LevelUpUpgradeOfType(UpgradeType.Drone);
            Assert.False(Window.control.ActiveSelf);

            ClearRoster(host);

            // What the bursts of the clears paid is left out, so that the culture's coins are a known amount.
            Field.Quiet(host);
            Statistics.Active!.coinsThisCulture = AlphabeticNotation.zero;
            PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(8, 9)); // 8e27 coins: 20 strains
            host.Step();
            Assert.True(Window.control.ActiveSelf);
            Assert.Equal(20, Culture.Active!.StrainsEarnedNow);

            // The control opens the question; "Not yet" changes nothing.
            Button(Window.control.Parent!, "New Culture").Press();
            Assert.True(Window.IsOpen);
            Assert.Contains("This culture earned 20 strains. Culture 2 starts with 20: every income +200 %.", Window.detail.Text, StringComparison.Ordinal);
            // While the question stands the field pays on, and the strains it names follow: 8e27 more coins, 25 strains.
            PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(8, 9));
            host.Step();
            Assert.Contains("This culture earned 25 strains. Culture 2 starts with 25: every income +250 %.", Window.detail.Text, StringComparison.Ordinal);
            Statistics.Active!.coinsThisCulture = new AlphabeticNotation(8, 9);
            host.Step();
            Button(Window.root, "Not Yet").Press();
            Assert.False(Window.IsOpen);
            Assert.True(VirusManager.Active.AllCleared);
            host.Step();

            Button(Window.control.Parent!, "New Culture").Press();
            Button(Window.root, "Start").Press();
            host.Step(3);

            Assert.False(Window.IsOpen);
            Assert.False(Window.control.ActiveSelf);
            Assert.Equal(0, VirusManager.Active.CurrentVirusIndex());
            Assert.Equal(20, Culture.Active.strains);
            Assert.Equal(2, Statistics.Active!.culturesStarted);

            // The cards show the reset at once, before the first coin of the new culture.
            var cards = new List<UpgradeUI>();
            PurchasePanels.Upgrades(host.World, cards);
            Assert.Equal("lv. 0", cards.First(c => c.thisUpgrade.UpgradeType == UpgradeType.Drone).levelText.Text);
            host.StepSeconds(0.6f);
        }

        using HeadlessHost again = GameHost.Create(SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()));
        again.Step(2);
        Statistics stats = Statistics.Active!;

        // Kept: strains, the culture count, the statistics and the settings.
        Assert.Equal(20, Culture.Active!.strains);
        Assert.Equal(2, stats.culturesStarted);
        Assert.Equal(n, stats.virusesCleared);
        Assert.True(stats.coinsInAll.ToDouble() >= 8e27);
        Assert.True(stats.fastestCulture > 0);
        Assert.False(again.World.Haptics.Enabled);

        // Started over: the roster, the balance, the level, every upgrade and the drones; the culture's own time and coins.
        Assert.Equal(0, VirusManager.Active.CurrentVirusIndex());
        Assert.DoesNotContain(VirusManager.Active.virusDatabase, v => v.isCleared);
        Assert.Equal(1, GameManager.Active.currentPlayerLevel);
        Assert.All(UpgradeManager.Active.VirusDatabase, u => Assert.Equal(1, u.currentLevel));
        Assert.Equal(0, DroneManager.Active.spawnedDrones);
        Assert.True(stats.cultureTime < 2);
        Assert.True(stats.coinsThisCulture.ToDouble() < 1e27, "the coins of the cleared culture were carried");
        Assert.True(CultureWindow.Active!.strainsText.Owner.ActiveSelf);
        Assert.Equal("Strains\n+200 %", CultureWindow.Active.strainsText.Text);
        Assert.False(Onboarding.Active.OnboardingBacteria!.ActiveSelf, "the hints a player has seen came back");
    }

    [Fact]
    public void Before_the_last_virus_no_culture_starts_and_nothing_changes()
    {
        using HeadlessHost host = Field.Boot();
        Field.SetBalance(1e12);
        CultureWindow.Active!.Open();
        Assert.False(CultureWindow.Active.IsOpen);
        Assert.False(Culture.Active!.StartNew());
        Assert.Equal(1e12, Field.Balance);
        Assert.Equal(1, Statistics.Active!.culturesStarted);
    }

    /// <summary>Stands in for the old field in the frame of the reset: what it pays and collects after the Start was pressed.</summary>
    private sealed class StartThenPay : SceneComponent
    {
        public static bool Armed;

        protected internal override void OnFrame()
        {
            if (!Armed)
            {
                return;
            }

            Armed = false;
            CultureWindow.Active!.Open();
            CultureWindow.Active.Confirm();
            PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(5, 6));
            GameManager.Active.AddToDamageDone(40);
        }
    }

    [Fact]
    public void What_the_old_field_pays_in_the_frame_of_the_reset_is_not_carried_into_the_new_culture()
    {
        StartThenPay.Armed = false;
        using HeadlessHost host = Field.Boot(extraInPlay: w => w.CreateObject("Start Then Pay").Add<StartThenPay>());
        ClearRoster(host);
        Field.Quiet(host);
        StartThenPay.Armed = true;
        host.Step();

        Assert.Equal(2, Statistics.Active!.culturesStarted);
        Assert.Equal(0, Field.Balance);
        Assert.Equal(0, GameManager.Active.currCollectibleCount.ToDouble());
        Assert.Equal(0, Statistics.Active.coinsThisCulture.ToDouble());

        // Only that frame: the new culture's first income counts.
        host.Step();
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(100));
        Assert.True(Field.Balance >= 100);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(999.999, 7, 0)]
    [InlineData(1, 8, 1)]
    [InlineData(8, 8, 2)]
    [InlineData(1, 9, 10)]
    [InlineData(999, 9, 99)]
    [InlineData(343, 9, 70)]
    [InlineData(1, 16, 100_000_000)]
    [InlineData(1, 200, Culture.MaxStrains)]
    public void Strains_grow_as_the_cube_root_of_the_coins_a_culture_earned(double coefficient, int magnitude, long expected) =>
        Assert.Equal(expected, Culture.StrainsFor(new AlphabeticNotation(coefficient, magnitude)));

    [Theory]
    [InlineData(0, 0f, 100)]
    [InlineData(5, 0f, 150)]
    [InlineData(5, 100f, 300)]
    [InlineData(20, 50f, 450)]
    public void Every_income_at_the_balance_carries_the_strains_bonus_on_top_of_profit(long strains, float profit, double expected)
    {
        using HeadlessHost host = Field.Boot();
        GameHost.SetUpgradeValue(UpgradeType.Profit, profit);
        Culture.Active!.strains = strains;
        Field.SetBalance(0);
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(100));
        Assert.Equal(expected, Field.Balance, 6);
        Assert.Equal(expected, Statistics.Active!.coinsThisCulture.ToDouble(), 6);
    }
}
