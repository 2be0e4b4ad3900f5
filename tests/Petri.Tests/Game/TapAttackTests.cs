using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class TapAttackTests : IDisposable
{
    /// <summary>Frames from a launch to its hit: the flight is 0.35 s, the hit comes on the frame after the last flight step.</summary>
    private const int FlightFrames = 21;

    private readonly HeadlessHost host;

    public TapAttackTests()
    {
        host = Field.Boot();
        Field.Quiet(host);

        // The attack timer starts with the play scene: one more frame lets the first touch launch at once.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private Vector2 OnVirus(int i) => host.ToScreen(Field.VirusPosition(i));

    private Vector2 OffVirus => host.ToScreen(new Vector3(-2f, -2.5f, 0f));

    /// <summary>Three kinds below the first threshold worth 20 in all: one shot deals 20 × 1/2 = 10.</summary>
    private static void ShotsOfTen() => Field.SetKinds([0f, 0f, 0f], [5, 5, 10]);

    private int Medium => Field.Haptics(host).Count(HapticKind.MediumImpact);

    [Fact]
    public void A_shot_the_balance_cannot_pay_for_is_not_launched()
    {
        ShotsOfTen();
        Field.SetBalance(5);
        Field.SetHealth(0, 1000, 1000);

        host.FingerDown(OnVirus(0));
        host.Step(30);

        Assert.Equal(5, Field.Balance);
        Assert.Equal(1000, Field.Virus(0).internalCurrentHealth.ToDouble());
        Assert.Equal(1000, Field.Virus(0).currentHealth.ToDouble());
        Assert.Equal(0, Medium);
    }

    [Fact]
    public void Once_the_launched_shots_cover_the_predicted_health_further_shots_cost_currency_and_launch_nothing()
    {
        ShotsOfTen();
        Field.SetBalance(50);
        Field.SetHealth(0, 1000, 25);

        host.FingerDown(OnVirus(0));
        var balances = new List<double>();
        var predicted = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            host.Step();
            balances.Add(Field.Balance);
            predicted.Add(Field.Virus(0).internalCurrentHealth.ToDouble());
        }

        Assert.Equal([40, 40, 30, 30, 20, 20, 10], balances);
        Assert.Equal([15, 15, 5, 5, -5, -5, -5], predicted);

        // A refused shot does not reset the timer: the next frame tries again.
        host.Step();
        Assert.Equal(0, Field.Balance);
        host.FingerUp(OnVirus(0));

        host.StepSeconds(0.5f);
        Assert.Equal(3, Medium);
        Assert.Equal(970, Field.Virus(0).currentHealth.ToDouble());
    }

    [Fact]
    public void Each_arriving_shot_gives_one_haptic_and_one_effect_but_a_running_shake_is_not_doubled()
    {
        Field.SetBalance(100);
        Field.SetHealth(0, 1e6, 1e6);

        // A camera that snaps to its target each frame shows exactly the frames a shake displaces it on.
        CameraCollector.Active.smoothTime = 0.0001f;
        host.Step();

        host.FingerDown(OnVirus(0));
        host.Step();
        host.FingerUp(OnVirus(0));
        int lone = DisplacedFrames(FlightFrames + 40);
        Assert.True(lone >= 10, $"a shake displaced the camera on {lone} frames");
        Assert.Equal(1, Medium);

        host.FingerDown(OnVirus(0));
        host.Step(3);
        host.FingerUp(OnVirus(0));
        host.Step(FlightFrames - 3);
        Assert.Equal(1, Medium);
        host.Step();
        Assert.Equal(2, Medium);
        Assert.True(CameraCollector.Active.IsShaking);
        host.Step(2);
        Assert.Equal(3, Medium);
        Assert.Equal(2, Field.CountActive(host.World, "Impact Burst"));

        // The second hit came while the first shake ran: still one shake's worth of displaced frames.
        Assert.Equal(lone, DisplacedFrames(40) + 3);
        Assert.Equal(1e6 - 3, Field.Virus(0).currentHealth.ToDouble(), 6);
        host.StepSeconds(1f);
        Assert.Equal(0, Field.CountActive(host.World, "Impact Burst"));
    }

    private int DisplacedFrames(int frames)
    {
        int displaced = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (Vector3.Distance(CameraCollector.Active.Owner.Position, CameraCollector.Active.targetPos) > 1e-4f)
            {
                displaced++;
            }
        }

        return displaced;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_shot_costs_currency_only_when_the_virus_under_the_finger_is_unlocked(bool unlocked, double cost)
    {
        Field.SetBalance(100);
        Field.Virus(1).isUnlocked = unlocked;
        Field.SetHealth(1, 1000, 1000);

        host.FingerDown(OnVirus(1));
        host.Step();

        Assert.Equal(100 - cost, Field.Balance);
        Assert.Equal(1000 - cost, Field.Virus(1).internalCurrentHealth.ToDouble());
    }

    [Fact]
    public void A_damage_beyond_the_double_range_becomes_zero_and_the_shot_costs_and_deals_nothing()
    {
        Field.SetKinds([0f, 0f, 0f], [1, 1, 1]);
        foreach (BacteriaData kind in BacteriaManager.Active.bacteriaDatabase)
        {
            kind.bacteriaReward = new AlphabeticNotation(1, 200);
        }

        Field.SetBalance(100);
        Field.SetHealth(0, 1000, 1000);

        host.FingerDown(OnVirus(0));
        host.Step();
        host.FingerUp(OnVirus(0));
        host.StepSeconds(0.5f);

        Assert.Equal(1, Medium);
        Assert.Equal(100, Field.Balance);
        Assert.Equal(1000, Field.Virus(0).currentHealth.ToDouble());
    }

    [Fact]
    public void A_shot_that_lands_after_its_virus_died_deals_nothing_to_the_next_one()
    {
        Field.SetBalance(100);
        Field.SetHealth(0, 1000, 1000);
        host.FingerDown(OnVirus(0));
        host.Step();
        host.FingerUp(OnVirus(0));

        Field.Logic(0).TakeDamage(new AlphabeticNotation(1000));
        double next = Field.Virus(1).currentHealth.ToDouble();
        host.StepSeconds(0.5f);

        Assert.Equal(1, Medium);
        Assert.Equal(next, Field.Virus(1).currentHealth.ToDouble());
        Assert.Equal(0, Field.Virus(0).currentHealth.ToDouble());
    }
}
