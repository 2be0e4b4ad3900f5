using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class BaseTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>Pull speed at level 1; level 2 doubles it.</summary>
    private const float Speed = 1.5f;

    private HeadlessHost host = null!;

    public void Dispose() => host.Dispose();

    /// <summary>The first virus is cleared, so its base stands at the bottom slot from the start and pulls by now.</summary>
    private void Start()
    {
        host = Field.Boot(store: Field.ClearedStore(1));
        Field.Quiet(host);
        Data.attractionEquation = Field.Linear(Speed);
        host.StepSeconds(0.3f);
    }

    private static BaseLogic Base => Field.Slot(0).BaseLogic!;

    private static BaseData Data => BaseManager.Active.baseDatabase[0];

    private static Vector3 BasePosition => Base.Owner.Position;

    [Fact]
    public void A_bacterium_in_the_box_stops_drifting_and_moves_straight_to_the_base_which_pays_it_within_0_1()
    {
        Start();
        Assert.True(Field.Slot(0).baseContainerRoot.ActiveSelf);
        RecordingHaptics haptics = Field.Haptics(host);
        haptics.Reset();
        double progress = GameManager.Active.currCollectibleCount.ToDouble();
        BacteriaLogic b = Field.Place(host, Field.Kind(reward: 10, speed: 1f), BasePosition + new Vector3(2f, 1.2f, 0f));

        host.Step();
        Assert.True(b.beingAttracted);
        Assert.Equal(Speed, Base.attractSpeed, 5);

        // From the frame after the first pull on, only the pull moves it: straight at the base, by speed × frame time.
        Vector3 previous = b.Owner.Position;
        while (ObjectPool.IsSpawned(b.Owner) && host.World.Clock.Time < 10)
        {
            host.Step();
            if (!ObjectPool.IsSpawned(b.Owner))
            {
                break;
            }

            Vector3 now = b.Owner.Position;
            Vector3 step = previous - now;
            Assert.Equal(Speed * Dt, step.Length(), 4);
            Field.Near(Vector3.Normalize(previous - BasePosition), Vector3.Normalize(step), 1e-3f);
            previous = now;
        }

        // Paid on the step that brought it within 0.1 of the base itself (not of the box centre, 0.5 above it).
        float before = Vector3.Distance(previous, BasePosition);
        Assert.InRange(before, 0.1f, 0.1f + Speed * Dt + 1e-4f);
        Assert.Equal(10, Field.Balance);

        // Without the touch collection's extras.
        Assert.Equal(0, haptics.Count(HapticKind.LightImpact));
        Assert.Equal(progress, GameManager.Active.currCollectibleCount.ToDouble());
        Assert.Equal(0, Field.CountActive(host.World, "Collect Burst"));
    }

    [Fact]
    public void A_pull_step_longer_than_the_way_left_lands_on_the_base_instead_of_passing_it()
    {
        Start();

        // 0.5 a frame from 0.85 away: without stopping at the base it would swing between 0.35 and 0.15 for ever.
        Data.attractionEquation = GameHost.Constant(30f);
        BacteriaLogic b = Field.Place(host, Field.Kind(reward: 10), BasePosition + new Vector3(0.85f, 0f, 0f));

        host.Step(3);

        Assert.False(ObjectPool.IsSpawned(b.Owner));
        Assert.Equal(10, Field.Balance);
    }

    [Fact]
    public void A_bacterium_right_on_the_base_is_swallowed_on_the_next_pull()
    {
        Start();
        BacteriaLogic b = Field.Place(host, Field.Kind(reward: 10), BasePosition);
        host.Step();
        Assert.False(ObjectPool.IsSpawned(b.Owner));
        Assert.Equal(10, Field.Balance);
    }

    [Fact]
    public void Raising_the_level_changes_the_pull_speed_on_the_next_frame()
    {
        Start();
        BacteriaLogic b = Field.Place(host, Field.Kind(), BasePosition + new Vector3(3f, 1f, 0f));
        host.Step(2);
        Vector3 before = b.Owner.Position;

        Data.currentLevel = 2;
        host.Step();

        Assert.Equal(2 * Speed, Base.attractSpeed, 4);
        Assert.Equal(2 * Speed * Dt, Vector3.Distance(before, b.Owner.Position), 4);
    }

    [Fact]
    public void With_more_than_100_bacteria_in_the_box_only_100_are_pulled_in_a_frame()
    {
        Start();
        var placed = new List<BacteriaLogic>();
        for (int i = 0; i < 120; i++)
        {
            var at = new Vector3(-3f + (i % 12) * 0.5f, 1f + (i / 12) * 0.07f, 0f);
            placed.Add(Field.Place(host, Field.Kind(), BasePosition + at));
        }

        host.Step();

        Assert.Equal(100, placed.Count(b => b.beingAttracted));
    }

    [Fact]
    public void Two_captures_in_quick_succession_restart_the_bump_from_rest_and_with_factor_1_5_it_peaks_at_1_25()
    {
        Start();
        Base.rescaleFactor = 1.5f;
        Vector3 rest = Base.startScale;
        Field.Place(host, Field.Kind(), BasePosition + new Vector3(0.05f, 0f, 0f));

        var scales = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            scales.Add(Base.Owner.LocalScale.X / rest.X);
        }

        Assert.Equal(1, scales[0], 5);
        Assert.Equal(1.25f, scales.Max(), 3);

        // A capture at the peak starts the bump again from rest.
        Field.Place(host, Field.Kind(), BasePosition + new Vector3(0.05f, 0f, 0f));
        host.Step();
        Assert.Equal(rest, Base.Owner.LocalScale);
        host.StepSeconds(0.5f);
        Assert.Equal(rest, Base.Owner.LocalScale);
        Assert.Equal(20, Field.Balance);
    }

    [Theory]
    [InlineData(true)]  // touched first, beside a fast base: its next pull step reaches the base before the flight gets away
    [InlineData(false)] // pulled first: the flight takes it away and pays at the coin counter
    public void A_bacterium_both_touched_and_pulled_pays_once(bool touchedFirst)
    {
        Start();
        Data.attractionEquation = GameHost.Constant(touchedFirst ? 30f : 0.5f);
        int raised = 0;
        GameEventsManager.Active.OnBalanceChanged += () => raised++;
        BacteriaLogic b = Field.Place(host, Field.Kind(reward: 10), BasePosition + new Vector3(0.4f, 0.3f, 0f));
        if (!touchedFirst)
        {
            host.Step(2);
            Assert.True(b.beingAttracted);
        }

        b.Collect();
        host.Step(2);
        Assert.Equal(touchedFirst ? 10 : 0, Field.Balance);

        host.StepSeconds(1.5f);
        Assert.False(ObjectPool.IsSpawned(b.Owner));
        Assert.Equal(10, Field.Balance);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_base_shown_at_load_starts_pulling_a_quarter_second_after_it_appears()
    {
        host = GameHost.Create(Field.ClearedStore(1));
        host.Step(2);
        double shown = host.World.Clock.Time;
        Field.Quiet(host);
        BacteriaLogic b = Field.Place(host, Field.Kind(), BasePosition + new Vector3(1f, 1f, 0f));

        Assert.True(host.StepUntil(() => b.beingAttracted, 1f));
        Assert.InRange(host.World.Clock.Time - shown, 0.25 - 1e-6, 0.25 + Dt + 1e-6);
    }

    [Fact]
    public void A_built_base_spins_45_degrees_a_second_the_negative_way_about_its_own_up_axis()
    {
        Start();
        Quaternion before = Base.Owner.LocalRotation;
        host.Step(60);

        Quaternion turn = Quaternion.Inverse(before) * Base.Owner.LocalRotation;
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, turn)), 5);
    }

    public static TheoryData<float, float, bool> BoxEdges => new()
    {
        // a point just inside or outside each face of the box (its size and the 0.5 lift of its centre), in units of
        // the bacterium's reach: the box's half size plus the collider's radius, taken 0.1 short or beyond
        { 1f, 0f, true }, { 1f, 0f, false }, { -1f, 0f, true }, { -1f, 0f, false },
        { 0f, 1f, true }, { 0f, 1f, false }, { 0f, -1f, true }, { 0f, -1f, false },
    };

    [Theory]
    [MemberData(nameof(BoxEdges))]
    public void The_pull_box_has_the_authored_size_centred_half_a_unit_above_the_base(float sideX, float sideY, bool inside)
    {
        Start();
        Assert.Equal(new Vector3(0f, 0.5f, 0f), Base.center);
        Vector3 half = Base.extends * 0.5f;
        BacteriaLogic b = Field.Place(host, Field.Kind(), BasePosition + new Vector3(0f, 20f, 0f));
        float reach = b.Get<SphereCollider>()!.Radius * b.Owner.LocalScale.X + (inside ? -0.1f : 0.1f);
        b.Owner.Position = BasePosition + new Vector3(sideX * (half.X + reach), 0.5f + sideY * (half.Y + reach), 0f);

        host.Step();

        Assert.Equal(inside, b.beingAttracted);
    }
}
