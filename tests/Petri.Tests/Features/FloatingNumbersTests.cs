using System.Numerics;
using Petri.Engine;
using Petri.Tests.Game;
using static Petri.Tests.Features.FeatureHost;

namespace Petri.Tests.Features;

[Collection("World")]
public sealed class FloatingNumbersTests : IDisposable
{
    private readonly HeadlessHost host = Boot();

    public void Dispose() => host.Dispose();

    private FloatingNumbers Numbers => FloatingNumbers.In(host.World)!;

    private List<(FloatingNumber N, string Text)> Alive()
    {
        var list = new List<(FloatingNumber, string)>();
        for (int i = 0; i < FloatingNumbers.Capacity; i++)
        {
            if (Numbers.Slots[i].Alive)
            {
                list.Add((Numbers.Slots[i], Numbers.TextOf(i).ToString()));
            }
        }

        return list;
    }

    [Fact]
    public void A_collected_bacterium_shows_what_it_paid_with_profit_at_the_counter_and_a_swallowed_one_where_it_was()
    {
        GameHost.SetUpgradeValue(UpgradeType.Profit, 50f);
        List<BacteriaLogic> bacteria = Field.Bacteria(host.World);
        BacteriaLogic collected = bacteria[0];
        collected.bacteriaReward = new AlphabeticNotation(1000);
        collected.Collect();
        host.StepSeconds(0.6f);

        (FloatingNumber atCounter, string text) = Assert.Single(Alive());
        Assert.True(atCounter.OnScreen);
        Assert.Equal("+1.50K", text);
        Vector3 counter = UIManager.Active.coinBalanceRoot.Position;
        Assert.InRange(Vector2.Distance(new Vector2(atCounter.Anchor.X, atCounter.Anchor.Y), new Vector2(counter.X, counter.Y)), 1f, 200f);

        BacteriaLogic swallowed = bacteria[1];
        swallowed.bacteriaReward = new AlphabeticNotation(10);
        Vector3 where = swallowed.Owner.Position;
        swallowed.DespawnObject();
        (FloatingNumber atBase, string baseText) = Assert.Single(Alive(), a => !a.N.OnScreen);
        Assert.Equal((where, "+15"), (atBase.Anchor, baseText));
    }

    [Fact]
    public void Damage_that_lands_shows_at_the_virus_and_the_health_bar_follows()
    {
        VirusBaseContainer slot = Field.Slot(0);
        VirusLogic virus = slot.VirusLogic!;
        double full = slot.virusData!.virusHealth.ToDouble();
        virus.TakeDamage(new AlphabeticNotation(full / 4));

        (FloatingNumber hit, string text) = Assert.Single(Alive());
        Assert.Equal(FloatingNumberKind.Damage, hit.Kind);
        Assert.Equal(virus.Owner.Position, hit.Anchor);
        Assert.Equal("-" + new AlphabeticNotation(full / 4).ToString("F2"), text);
        Assert.True(slot.virusUI.healthBar!.ActiveSelf);
        Assert.Equal(0.75f, slot.virusUI.healthFill!.FillAmount, 4);

        // A locked virus shows neither number nor bar.
        VirusBaseContainer locked = Field.Slot(1);
        Assert.False(locked.virusUI.healthBar!.ActiveSelf);
        Assert.Equal("", locked.virusUI.costText.Text);
    }

    [Fact]
    public void Amounts_at_one_place_join_one_number_and_a_crowd_never_needs_more_than_the_slots_or_loses_coins()
    {
        for (int i = 0; i < 1000; i++)
        {
            Numbers.EarnedAt(new Vector3(1f, 2f, 0f), new AlphabeticNotation(1));
        }

        Assert.Equal("+1K", Assert.Single(Alive()).Text);

        // Once it is older than the merge window, the next amount there starts its own number.
        host.StepSeconds(FloatingNumbers.MergeWindow + 0.05f);
        Numbers.EarnedAt(new Vector3(1f, 2f, 0f), new AlphabeticNotation(1));
        Assert.Equal(2, Numbers.AliveCount);

        Numbers.Clear();
        var random = new Random(7);
        double shown = 0;
        for (int i = 0; i < 10_000; i++)
        {
            Numbers.EarnedAt(new Vector3(random.NextSingle() * 200f, random.NextSingle() * 200f, 0f), new AlphabeticNotation(2));
            shown += 2;
        }

        Assert.Equal(FloatingNumbers.Capacity, Numbers.AliveCount);
        Assert.Equal(shown, Alive().Sum(a => a.N.Amount.ToDouble()), 3);
        Assert.Equal(0, Numbers.Skipped);

        host.StepSeconds(FloatingNumbers.Lifetime + 0.05f);
        Assert.Equal(0, Numbers.AliveCount);
    }

    [Fact]
    public void Showing_numbers_measuring_income_and_writing_its_figure_allocate_nothing()
    {
        IncomeText figure = host.World.FindFirst<IncomeText>()!;
        PlayerCurrencyManager currency = PlayerCurrencyManager.Active;
        var places = new Vector3[128];
        for (int i = 0; i < places.Length; i++)
        {
            places[i] = new Vector3(i % 16, i / 16, 0f);
        }

        void Round(int frame)
        {
            for (int i = 0; i < 40; i++)
            {
                currency.AddToBalance(new AlphabeticNotation(1.5 + i, frame % 3));
                Numbers.EarnedAt(places[(frame * 7 + i) % places.Length], currency.Income.LastAdded);
                Numbers.DamageAt(places[i], new AlphabeticNotation(3, 2));
            }

            figure.Refresh();
        }

        for (int f = 0; f < 100; f++)
        {
            Round(f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 500; f++)
        {
            Round(f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual("", figure.text.Text);
    }
}
