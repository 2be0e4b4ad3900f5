using Petri.Engine;
using Utilities;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class CurrencyTests : IDisposable
{
    private readonly HeadlessHost host;
    private int events;

    public CurrencyTests()
    {
        host = GameHost.Create(settings: new GameSettings { DeveloperMode = false });
        host.Step();
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        GameEventsManager.Active.OnBalanceChanged += () => events++;
    }

    public void Dispose() => host.Dispose();

    private static PlayerCurrencyManager Currency => PlayerCurrencyManager.Active;

    private static void SetBalance(AlphabeticNotation value)
    {
        Currency.Clear();
        Currency.AddToBalance(value);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-5.0)]
    public void Adding_nothing_or_a_negative_amount_changes_nothing_and_raises_nothing(double amount)
    {
        Currency.AddToBalance(new AlphabeticNotation(amount));
        Assert.True(Currency.PlayerBalance.IsZero);
        Assert.Equal(0, events);
    }

    [Theory]
    [InlineData(0f, 10.0)]
    [InlineData(50f, 15.0)]
    [InlineData(10f, 11.0)]
    public void Income_carries_the_profit_bonus(float profit, double expected)
    {
        GameHost.SetUpgradeValue(UpgradeType.Profit, profit);
        Currency.AddToBalance(new AlphabeticNotation(10));
        Assert.Equal(expected, Currency.PlayerBalance.ToDouble(), 9);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Spending_exactly_the_balance_succeeds_and_leaves_zero()
    {
        SetBalance(new AlphabeticNotation(100));
        events = 0;
        Assert.True(Currency.SpendFromBalance(new AlphabeticNotation(100)));
        Assert.True(Currency.PlayerBalance.IsZero);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Spending_more_than_the_balance_is_refused_and_changes_nothing()
    {
        SetBalance(new AlphabeticNotation(100));
        events = 0;
        Assert.False(Currency.SpendFromBalance(new AlphabeticNotation(100.5)));
        Assert.Equal(100, Currency.PlayerBalance.ToDouble());
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_spend_many_magnitudes_above_the_balance_is_refused()
    {
        SetBalance(new AlphabeticNotation(1));
        Assert.False(Currency.SpendFromBalance(new AlphabeticNotation(1, 20)));
        Assert.Equal(1, Currency.PlayerBalance.ToDouble());
    }

    [Fact]
    public void A_spend_many_magnitudes_below_the_balance_succeeds_without_changing_it()
    {
        SetBalance(new AlphabeticNotation(1, 20));
        events = 0;
        Assert.True(Currency.SpendFromBalance(new AlphabeticNotation(5)));
        Assert.Equal(new AlphabeticNotation(1, 20), Currency.PlayerBalance);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Load_save_and_clear_raise_no_event()
    {
        SetBalance(new AlphabeticNotation(42));
        events = 0;
        Currency.Save();
        Currency.Clear();
        Currency.Load();
        Assert.Equal(42, Currency.PlayerBalance.ToDouble(), 5);
        Currency.Clear();
        Assert.True(Currency.PlayerBalance.IsZero);
        Assert.Equal(0, events);
    }

    [Fact]
    public void The_income_figure_is_empty_before_the_first_coin_shows_the_rate_and_is_empty_again_after_a_reset()
    {
        UiText figure = host.World.FindFirst<IncomeText>()!.text;
        host.StepSeconds(0.5f);
        Assert.Equal("", figure.Text);

        // 50 coins within the first second of counting: spread over that whole second.
        Currency.AddToBalance(new AlphabeticNotation(50));
        host.StepSeconds(IncomeText.RefreshSeconds);
        Assert.Equal("+50/s", figure.Text);

        // A reset starts the count again: what came in before is not the new game's income.
        GameManager.Active.ClearData();
        host.StepSeconds(IncomeText.RefreshSeconds + 0.05f);
        Assert.Equal("", figure.Text);
        Assert.True(Currency.Income.PerSecond(host.World.Clock.Time).IsZero);
    }

    [Theory]
    [InlineData(1.1, 3.3, true, 0.0, "0")] // the balance is a hair over the price
    [InlineData(1.1, 3.3000000000000007, true, 0.0, "0")] // a hair under it: the price reads the same as the balance
    [InlineData(1.1, 3.3000001, false, 3.3, "3")] // a ten-millionth of a coin short is short
    [InlineData(1.1, 3.29, true, 0.01, "0")] // a hundredth over is change that stays, though it is no whole coin
    [InlineData(33_333_333_350.0, 1e11, true, 50.0, "50")] // and so are 50 coins after a purchase of 100B
    [InlineData(333_000_000.00016667, 999e6, true, 0.0, "0")] // but half a thousandth of a coin after 999M is a hair
    public void Paying_what_one_has_leaves_nothing_even_when_the_sums_differ_by_a_rounding_hair(
        double income, double price, bool bought, double left, string shown)
    {
        // Three incomes: three of 1.1 make 3.3000000000000003.
        for (int i = 0; i < 3; i++)
        {
            Currency.AddToBalance(new AlphabeticNotation(income));
        }

        // Change after a big purchase keeps what precision the big balance had.
        double near = Math.Max(1e-9, left * 1e-6);
        Assert.Equal(bought, Currency.SpendFromBalance(new AlphabeticNotation(price)));
        Assert.Equal(left, Currency.PlayerBalance.ToDouble(), near);
        Assert.Equal(left == 0, Currency.PlayerBalance.IsZero);
        UIManager.Active.UpdateAll();
        Assert.Equal("<sprite=0> " + shown, UIManager.Active.totalBalanceText.Text);

        // And it comes back from the save as it was (the save keeps a single-precision coefficient).
        Currency.Save();
        Currency.Clear();
        Currency.Load();
        Assert.Equal(left, Currency.PlayerBalance.ToDouble(), Math.Max(1e-6, near));
        Assert.Equal(left == 0, Currency.PlayerBalance.IsZero);
    }

    [Fact]
    public void A_rounding_hair_in_a_save_from_an_older_build_loads_as_zero()
    {
        // Builds before the balance dropped its rounding hairs saved them (4e-16 after paying 3.3 out of 3 × 1.1).
        PPFS.SetAlphabeticNotation(PlayerCurrencyManager.PLAYER_BALANCE, new AlphabeticNotation(4.4e-16));
        Currency.Load();
        UIManager.Active.UpdateAll();
        Assert.True(Currency.PlayerBalance.IsZero);
        Assert.Equal("<sprite=0> 0", UIManager.Active.totalBalanceText.Text);
    }

    [Fact]
    public void The_developer_key_does_nothing_in_a_normal_run()
    {
        host.PressKey(Key.A);
        host.Step();
        Assert.True(Currency.PlayerBalance.IsZero);
    }
}

[Collection("World")]
public sealed class DeveloperKeyTests
{
    [Fact]
    public void In_developer_mode_the_A_key_adds_999_times_1000_to_the_10th_with_the_profit_bonus()
    {
        using HeadlessHost host = GameHost.Create(settings: new GameSettings { DeveloperMode = true });
        host.Step();
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        host.PressKey(Key.A);
        host.Step();
        Assert.Equal(new AlphabeticNotation(999, 10), PlayerCurrencyManager.Active.PlayerBalance);

        GameHost.SetUpgradeValue(UpgradeType.Profit, 100f);
        host.PressKey(Key.A);
        host.Step();
        Assert.Equal(999 * 3, PlayerCurrencyManager.Active.PlayerBalance.ToDouble() / Math.Pow(1000, 10), 6);
    }
}
