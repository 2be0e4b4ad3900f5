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

    /// <summary>
    /// Hits landing on a virus as drones and shots do, a few times a second at scattered points, and coins arriving at
    /// the counter as fast: the numbers at one place stand a number's height apart, never on top of each other.
    /// </summary>
    [Theory]
    [InlineData(false, FloatingNumbers.DamageSize)]
    [InlineData(true, FloatingNumbers.IncomeSize)]
    public void Numbers_that_follow_each_other_at_one_place_stand_clear_of_each_other(bool atCounter, float size)
    {
        Numbers.Clear();
        var random = new Random(3);
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame % 5 == 0)
            {
                var at = new Vector3((float)random.NextDouble() * 0.3f, (float)random.NextDouble() * 0.3f, 0f);
                if (atCounter)
                {
                    Numbers.AtCounter(new AlphabeticNotation(37));
                }
                else
                {
                    Numbers.DamageAt(at, new AlphabeticNotation(24300));
                }
            }

            host.Step();
            List<(FloatingNumber N, string Text)> alive = Alive();
            for (int a = 0; a < alive.Count; a++)
            {
                for (int b = a + 1; b < alive.Count; b++)
                {
                    // Past its pop (0.15 s) a number is its size tall; the younger one is at least that much lower.
                    float apart = MathF.Abs(FloatingNumbers.Rise(alive[a].N.Age, atCounter) - FloatingNumbers.Rise(alive[b].N.Age, atCounter));
                    Assert.True(apart >= size * 1.05f, $"frame {frame}: \"{alive[a].Text}\" and \"{alive[b].Text}\" only {apart:F0} apart");
                }
            }
        }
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

        // Right of and under the counter's centre, 205 and 100 reference pixels scaled with the interface and with the
        // counter's bump at that moment (between a quarter and 1.25 of its size).
        SceneObject counter = UIManager.Active.coinBalanceRoot;
        Vector3 from = atCounter.Anchor - counter.Position;
        float ui = host.World.Screen.Height / Hud.Height;
        Assert.InRange(from.X, 205f * ui * 0.25f, 205f * ui * 1.25f);
        Assert.Equal(-100f / 205f, from.Y / from.X, 3);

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
        Assert.Equal((FloatingNumberKind.Damage, false), (hit.Kind, hit.OnScreen));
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
        // Nothing earned, nothing shown.
        Numbers.EarnedAt(new Vector3(1f, 2f, 0f), AlphabeticNotation.zero);
        Assert.Empty(Alive());

        for (int i = 0; i < 1000; i++)
        {
            Numbers.EarnedAt(new Vector3(1f, 2f, 0f), new AlphabeticNotation(1));
        }

        Assert.Equal("+1K", Assert.Single(Alive()).Text);

        // Each merge changes the text, and drawing keeps its copy until the version moves.
        int version = Assert.Single(Alive()).N.Version;
        Numbers.EarnedAt(new Vector3(1f, 2f, 0f), new AlphabeticNotation(20));
        Assert.Equal((version + 1, "+1.02K"), (Assert.Single(Alive()).N.Version, Assert.Single(Alive()).Text));

        // Once it is older than the merge window, the next amount there starts its own number.
        host.StepSeconds(FloatingNumbers.MergeWindow + 0.05f);
        Numbers.EarnedAt(new Vector3(1f, 2f, 0f), new AlphabeticNotation(1));
        Assert.Equal(2, Numbers.AliveCount);

        // Both go at the end of their lifetime, and the count of live numbers goes with them.
        host.StepSeconds(FloatingNumbers.Lifetime + 0.05f);
        Assert.Empty(Alive());
        Assert.Equal(0, Numbers.AliveCount);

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

        // With every slot taken by income, damage has no number of its kind to join: it is left out, not added to coins.
        Numbers.DamageAt(Vector3.Zero, new AlphabeticNotation(5));
        Assert.Equal(1, Numbers.Skipped);
        Assert.All(Alive(), a => Assert.Equal(FloatingNumberKind.Income, a.N.Kind));
        Assert.Equal(shown, Alive().Sum(a => a.N.Amount.ToDouble()), 3);

        host.StepSeconds(FloatingNumbers.Lifetime + 0.05f);
        Assert.Equal(0, Numbers.AliveCount);

        // Numbers cleared at once (a reset) are gone: an amount at the place of one of them starts a number of its own.
        Numbers.EarnedAt(new Vector3(1f, 2f, 0f), new AlphabeticNotation(3));
        Numbers.Clear();
        Numbers.EarnedAt(new Vector3(1f, 2f, 0f), new AlphabeticNotation(4));
        Assert.Equal("+4", Assert.Single(Alive()).Text);
    }

    [Theory]
    [InlineData(FloatingNumberKind.Income, false, 0.9f, FloatingNumberKind.Income, false, 1)]  // a world number reaches 0.9 units
    [InlineData(FloatingNumberKind.Income, false, 2f, FloatingNumberKind.Income, false, 2)]
    [InlineData(FloatingNumberKind.Income, true, 20f, FloatingNumberKind.Income, true, 1)]     // a screen number reaches 24 pixels
    [InlineData(FloatingNumberKind.Income, true, 30f, FloatingNumberKind.Income, true, 2)]
    [InlineData(FloatingNumberKind.Income, false, 0f, FloatingNumberKind.Damage, false, 2)]    // coins and damage never join
    [InlineData(FloatingNumberKind.Damage, false, 0f, FloatingNumberKind.Damage, false, 1)]
    [InlineData(FloatingNumberKind.Income, false, 0f, FloatingNumberKind.Income, true, 2)]     // nor a world and a screen number
    public void A_young_number_takes_in_amounts_of_its_own_kind_within_its_reach(
        FloatingNumberKind firstKind, bool firstOnScreen, float apart, FloatingNumberKind secondKind, bool secondOnScreen, int numbers)
    {
        Numbers.Show(firstKind, firstOnScreen, Vector3.Zero, new AlphabeticNotation(2));
        Numbers.Show(secondKind, secondOnScreen, new Vector3(apart, 0f, 0f), new AlphabeticNotation(3));
        Assert.Equal(numbers, Numbers.AliveCount);
        Assert.Equal(numbers == 1 ? ["5"] : ["2", "3"], Alive().Select(a => a.Text[1..]).Order());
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
