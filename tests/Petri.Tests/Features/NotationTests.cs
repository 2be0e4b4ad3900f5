using Petri.Engine;
using Petri.Tests.Game;
using static Petri.Tests.Features.FeatureHost;

namespace Petri.Tests.Features;

[Collection("World")]
public sealed class NotationTests : IDisposable
{
    private readonly HeadlessHost host = Boot();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Switching_to_powers_of_ten_rewrites_every_number_the_player_sees()
    {
        World world = host.World;
        List<UpgradeUI> upgrades = Upgrades(world);
        foreach (UpgradeUI u in upgrades)
        {
            u.thisUpgrade.cost = GameHost.Constant(1_234_567f);
            u.RedrawUI();
        }

        VirusBaseContainer slot = VirusBaseManager.Active.virusBaseContainers[0];
        slot.baseData!.cost = GameHost.Constant(7_654_321f);
        slot.virusData!.currentHealth = new AlphabeticNotation(4.5, 4);
        slot.virusUI.UpdateHealthText();
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(1.23, 5));
        UIManager.Active.ToggleLevelUpRewardWindow(1.5e9);
        world.FindFirst<IncomeText>()!.Refresh();
        FloatingNumbers numbers = FloatingNumbers.In(world)!;
        numbers.DamageAt(System.Numerics.Vector3.Zero, new AlphabeticNotation(2.5, 2));

        Assert.Equal("<sprite=0> 1.23a", UIManager.Active.totalBalanceText.Text);
        Assert.Equal("4.50T", slot.virusUI.costText.Text);
        Assert.Equal("+1.23a/s", world.FindFirst<IncomeText>()!.text.Text);

        // The reward window takes every press while it is open: close it (it pays) before the settings.
        UIManager.Active.levelUpRewardRoot!.SetActive(false);
        Settings.Open();
        SettingsButton("Numbers").Press();
        Assert.Equal(NumberNotation.Scientific, world.Services.Preferences.Notation);
        world.FindFirst<IncomeText>()!.Refresh();
        numbers.DamageAt(System.Numerics.Vector3.Zero, new AlphabeticNotation(1, 0));

        Assert.Equal("<sprite=0> 1.23e15", UIManager.Active.totalBalanceText.Text);
        // A price in powers of ten goes without the coin: its exponent takes the room.
        Assert.All(upgrades, u => Assert.Equal("1.23e6", u.costText.Text));
        Assert.Equal("7.65e6", slot.baseUI.costText.Text);
        Assert.Equal("4.50e12", slot.virusUI.costText.Text);
        Assert.Equal("<sprite=0> 1.50e9", UIManager.Active.rewardText!.Text);
        Assert.Equal("+1.23e15/s", world.FindFirst<IncomeText>()!.text.Text);
        int shown = Enumerable.Range(0, FloatingNumbers.Capacity).First(i => numbers.Slots[i].Alive && numbers.Slots[i].Kind == FloatingNumberKind.Damage);
        Assert.Equal("-2.50e6", numbers.TextOf(shown).ToString());
        Assert.Equal("1.23e15", Settings.notationText.Text);
    }
}
