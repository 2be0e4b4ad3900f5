using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class RestartTests
{
    [Fact]
    public void Quitting_with_purchases_and_coming_back_an_hour_later_offers_the_offline_reward_and_keeps_everything()
    {
        var store = new MemoryPreferenceStore();
        var clock = new ManualClock(new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc), GameHost.LocalOffset);
        double damage;
        using (HeadlessHost first = GameHost.Create(new KeepOpen(store), clock, clockFollowsGameTime: false))
        {
            first.Step(2);
            GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);

            // Clear the first two viruses and buy one of everything through the panels.
            foreach (VirusData v in VirusManager.Active.virusDatabase.Take(2))
            {
                v.isUnlocked = true;
            }

            VirusManager.Active.virusDatabase[2].isUnlocked = true;
            VirusManager.Active.virusDatabase[0].isCleared = true;
            VirusManager.Active.virusDatabase[1].isCleared = true;
            PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(1, 3));
            var panels = new List<UpgradeUI>();
            first.World.FindAll(panels);
            foreach (UpgradeUI panel in panels)
            {
                panel.Upgrade();
            }

            VirusBaseManager.Active.virusBaseContainers[0].baseUI.UpgradeBase();
            GameManager.Active.AddToDamageDone(1000);
            GameManager.Active.LevelUp();
            GameManager.Active.ClaimRewardAtCurrentLevel();
            first.StepSeconds(1f);
            damage = VirusManager.Active.CalcDamage().ToDouble();
        }

        clock.Advance(TimeSpan.FromHours(1));
        using HeadlessHost second = GameHost.Create(store, clock, clockFollowsGameTime: false);
        second.Step(2);

        Assert.True(UIManager.Active.offlineRewardRoot!.ActiveSelf);
        Assert.Equal(damage * 60, OfflineManager.Active.reward, 3);
        Assert.All(UpgradeManager.Active.VirusDatabase, u => Assert.Equal(2, u.currentLevel));
        Assert.Equal(2, BaseManager.Active.BaseDatabase[0].currentLevel);
        Assert.Equal(1, DroneManager.Active.spawnedDrones);
        Assert.Equal(2, GameManager.Active.currentPlayerLevel);
        Assert.Equal(2, VirusManager.Active.CurrentVirusIndex());

        second.StepSeconds(0.6f);
        Assert.Single(DroneManager.Active.ActiveDrones);
        Assert.True(VirusBaseManager.Active.virusBaseContainers[1].baseContainerRoot.ActiveSelf);
    }
}
