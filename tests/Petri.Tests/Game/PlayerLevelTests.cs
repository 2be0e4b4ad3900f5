using System.Numerics;
using Morvex.MoreMaths;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class PlayerLevelTests : IDisposable
{
    private readonly HeadlessHost host;

    public PlayerLevelTests()
    {
        host = GameHost.Create();
        host.Step();
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);

        // Requirement R(l) = 10·l, reward V(l) = 50·l, both rising, linear and exact in floats.
        Game.playerProgressionEquation = new IncrementalEquation
        {
            levelRange = new Vector2Int(1, 100),
            valueRange = new Vector2(10, 1000),
            levelRangeValuesCurve = KeyframeCurve.Linear(0, 0, 1, 1),
        };
        Game.playerRewardEquation = Field.Linear(50f);
    }

    public void Dispose() => host.Dispose();

    private static GameManager Game => GameManager.Active;

    [Fact]
    public void A_counter_exactly_at_the_requirement_levels_up_and_leaves_zero()
    {
        Game.AddToDamageDone(10);
        Game.LevelUp();
        Assert.Equal(2, Game.currentPlayerLevel);
        Assert.True(Game.currCollectibleCount.IsZero);
        Assert.True(UIManager.Active.levelUpRewardRoot!.ActiveSelf);
    }

    [Fact]
    public void The_surplus_carries_over_and_a_second_level_up_needs_the_next_requirement()
    {
        Game.AddToDamageDone(15);
        Game.LevelUp();
        Assert.Equal(5, Game.currCollectibleCount.ToDouble(), 5);
        Game.LevelUp();
        Assert.Equal(2, Game.currentPlayerLevel);

        Game.AddToDamageDone(15);
        Game.LevelUp();
        Assert.Equal(3, Game.currentPlayerLevel);
        Assert.True(Game.currCollectibleCount.IsZero);
    }

    [Fact]
    public void Too_little_progress_changes_nothing()
    {
        Game.AddToDamageDone(9);
        Game.LevelUp();
        Assert.Equal(1, Game.currentPlayerLevel);
        Assert.Equal(9, Game.currCollectibleCount.ToDouble(), 5);
        Assert.False(UIManager.Active.levelUpRewardRoot!.ActiveSelf);
    }

    [Fact]
    public void Above_level_25_the_level_up_needs_the_level_25_requirement_while_the_bar_shows_the_own_one()
    {
        Game.currentPlayerLevel = 30;
        Game.AddToDamageDone(250);
        Assert.Equal(250f / 300f, UIManager.Active.playerBarFill.FillAmount, 5);
        Assert.False(UIManager.Active.playerLevelUpButton.ActiveSelf);

        Game.LevelUp();
        Assert.Equal(31, Game.currentPlayerLevel);
        Assert.True(Game.currCollectibleCount.IsZero);
    }

    [Theory]
    [InlineData(1, "<sprite=0> 110", 110)] // V(1) = 50: 2 × 50 + 10 %
    [InlineData(3, "<sprite=0> 330", 330)] // V(3) = 150, the level completed, not the level reached (V(4) = 200)
    public void The_reward_window_shows_twice_the_reward_of_the_completed_level_with_profit_and_the_claim_pays_that(int level, string shown, double paid)
    {
        GameHost.SetUpgradeValue(UpgradeType.Profit, 10f);
        Game.currentPlayerLevel = level;
        Game.AddToDamageDone(10 * level);
        Game.LevelUp();
        Assert.Equal(level + 1, Game.currentPlayerLevel);
        Assert.Equal(shown, UIManager.Active.rewardText!.Text);

        Game.ClaimRewardAtCurrentLevel();
        Assert.Equal(paid, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), 6);
        Assert.Equal($"Level {level + 1}", UIManager.Active.playerLevel.Text);

        // The operation itself has no guard: a second claim pays again.
        Game.ClaimRewardAtCurrentLevel();
        Assert.Equal(2 * paid, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), 6);
    }

    [Fact]
    public void Each_way_of_closing_the_window_pays_its_reward_once()
    {
        Game.AddToDamageDone(10);
        Game.LevelUp();
        SceneObject window = UIManager.Active.levelUpRewardRoot!;
        UiButton claim = window.FindChild("Claim")!.Get<UiButton>()!;

        claim.Press();
        claim.Press();
        Assert.False(window.ActiveSelf);
        Assert.Equal(100, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), 6);

        // The cross closes the next one and pays it too (2 × V(2) = 200): a shown reward is never lost, and the HUD
        // shows the new level at once.
        Game.AddToDamageDone(20);
        Game.LevelUp();
        Assert.True(window.ActiveSelf);
        window.FindChild("Close")!.Get<UiButton>()!.Press();
        Assert.False(window.ActiveSelf);
        Assert.Equal(300, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), 6);
        Assert.Equal("Level 3", UIManager.Active.playerLevel.Text);
    }
}
