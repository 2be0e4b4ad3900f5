using Petri.Desktop.Simulation;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class FullGameTests
{
    [Fact]
    public void A_new_player_sweeps_attacks_and_clears_the_first_two_viruses_and_a_restart_shows_the_same_field()
    {
        var store = new MemoryPreferenceStore();
        double balance;
        double progress;
        using (HeadlessHost host = GameHost.Create(new KeepOpen(store)))
        {
            var player = new AutoPlayer(host.World, buys: false);
            bool cleared = host.StepUntil(() =>
            {
                player.BeforeFrame();
                return VirusManager.Active.VirusDatabase[1].isCleared;
            }, maxSeconds: 900f);

            Assert.True(cleared, $"two viruses not cleared; balance {PlayerCurrencyManager.Active.PlayerBalance}, virus 0 health {VirusManager.Active.VirusDatabase[0].currentHealth}");
            host.StepSeconds(0.3f);

            VirusBaseContainer[] slots = VirusBaseManager.Active.virusBaseContainers;
            Assert.True(slots[0].baseContainerRoot.ActiveSelf);
            Assert.True(slots[1].baseContainerRoot.ActiveSelf);
            Assert.True(slots[2].virusContainerRoot.ActiveSelf);
            Assert.True(VirusManager.Active.VirusDatabase[2].isUnlocked);
            Assert.Equal(2, CameraCollector.Active.scrollIndex);
            Assert.True(GameManager.Active.currCollectibleCount.ToDouble() > 0 || GameManager.Active.currentPlayerLevel > 1);
            balance = PlayerCurrencyManager.Active.PlayerBalance.ToDouble();
            progress = GameManager.Active.currCollectibleCount.ToDouble();
        }

        Assert.Equal(1, store.GetInt("VIRUS_PREFIX_0IS_CLEARED"));
        Assert.Equal(1, store.GetInt("VIRUS_PREFIX_1IS_CLEARED"));
        Assert.Equal(1, store.GetInt("VIRUS_PREFIX_2IS_UNLOCKED"));
        Assert.Equal(0, store.GetInt("VIRUS_PREFIX_2IS_CLEARED"));
        var storedBalance = new AlphabeticNotation(store.GetFloat("PLAYER_BALANCE_coeff"), store.GetInt("PLAYER_BALANCE_mag"));
        Assert.Equal(balance, storedBalance.ToDouble(), Math.Max(1e-3, balance * 1e-6));
        var storedProgress = new AlphabeticNotation(store.GetFloat("CURRENT_KILL_COUNT_coeff"), store.GetInt("CURRENT_KILL_COUNT_mag"));
        Assert.Equal(progress, storedProgress.ToDouble(), 3);

        using HeadlessHost again = GameHost.Create(store);
        again.Step(2);
        VirusBaseContainer[] restored = VirusBaseManager.Active.virusBaseContainers;
        Assert.True(restored[0].baseContainerRoot.ActiveSelf);
        Assert.True(restored[1].baseContainerRoot.ActiveSelf);
        Assert.False(restored[1].virusContainerRoot.ActiveSelf);
        Assert.True(restored[2].virusContainerRoot.ActiveSelf);
        Assert.Equal(2, VirusManager.Active.CurrentVirusIndex());
        Assert.Equal(2, CameraCollector.Active.scrollIndex);
        Assert.Equal(balance, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), Math.Max(1e-3, balance * 1e-6));
    }
}
