using System.Numerics;
using Petri.Engine;
using Petri.Tests.Engine;
using Utilities;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class MotionComponentTests : IDisposable
{
    // A frame time that is exact in binary, so the clocks land on the stage and turning points exactly.
    private const float Dt = 1f / 64f;
    private const int FramesPerSecond = 64;

    private readonly HeadlessHost host;

    public MotionComponentTests()
    {
        host = TestHost.Boot(_ => { }, fixedDeltaTime: Dt);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private SceneObject Create(string name, Vector3 position = default, Vector3? scale = null)
    {
        SceneObject o = host.World.CreateObject(name);
        o.LocalPosition = position;
        o.LocalScale = scale ?? Vector3.One;
        return o;
    }

    /// <summary>Runs frames and reads a value after each one.</summary>
    private List<T> Record<T>(int frames, Func<T> read)
    {
        var values = new List<T>(frames);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            values.Add(read());
        }

        return values;
    }

    private static List<int> IndicesOf(List<float> values, float target, float tolerance) =>
        [.. Enumerable.Range(0, values.Count).Where(i => MathF.Abs(values[i] - target) <= tolerance)];

    [Fact]
    public void The_rescaler_with_no_offset_pulses_between_full_size_and_nothing_every_4_seconds()
    {
        SceneObject o = Create("pulse", scale: new Vector3(2f, 2f, 2f));
        o.Add<UIEasingRescaler>();

        List<float> x = Record(8 * FramesPerSecond, () => o.LocalScale.X);

        Assert.Equal(0f, x.Min(), 5);
        Assert.Equal(2f, x.Max(), 5);
        List<int> empty = IndicesOf(x, 0f, 1e-5f);
        List<int> full = IndicesOf(x, 2f, 1e-5f);
        Assert.Equal(2, empty.Count);
        Assert.Equal(4 * FramesPerSecond, empty[1] - empty[0]);
        Assert.Equal(2 * FramesPerSecond, empty[0] - full[0]);

        // Halfway down the in-quad curve: 2 − 2 · 0.5².
        Assert.Equal(1.5f, x[full[0] + FramesPerSecond], 5);
    }

    [Fact]
    public void The_rescaler_sets_up_once_and_after_its_object_is_hidden_rests_at_its_start_scale()
    {
        SceneObject o = Create("pulse", scale: new Vector3(3f, 3f, 1f));
        UIEasingRescaler r = o.Add<UIEasingRescaler>();
        r.rescaleOffset = 2f;
        host.StepSeconds(0.7f);
        Assert.NotEqual(new Vector3(3f, 3f, 1f), o.LocalScale);

        o.SetActive(false);
        Assert.Equal(new Vector3(3f, 3f, 1f), o.LocalScale);
        o.SetActive(true);
        List<Vector3> after = Record(3 * FramesPerSecond, () => o.LocalScale);
        Assert.All(after, s => Assert.Equal(new Vector3(3f, 3f, 1f), s));
    }

    [Fact]
    public void A_rescaler_hidden_before_its_first_start_leaves_the_scale_alone()
    {
        SceneObject o = Create("pulse", scale: new Vector3(2f, 3f, 1f));
        o.Add<UIEasingRescaler>();
        o.SetActive(false);
        Assert.Equal(new Vector3(2f, 3f, 1f), o.LocalScale);
    }

    [Fact]
    public void The_translator_by_default_moves_up_1_point_1_and_back_every_4_seconds_on_the_same_curve_both_ways()
    {
        SceneObject o = Create("sway", new Vector3(3f, 5f, 2f));
        o.Add<UIEasingTranslator>();

        List<Vector3> p = Record(8 * FramesPerSecond, () => o.LocalPosition);
        List<float> y = p.Select(v => v.Y).ToList();

        Assert.All(p, v => Assert.Equal((3f, 2f), (v.X, v.Z)));
        Assert.Equal(5f, y.Min(), 5);
        Assert.Equal(6.1f, y.Max(), 5);
        List<int> top = IndicesOf(y, 6.1f, 1e-5f);
        Assert.Equal(2, top.Count);
        Assert.Equal(4 * FramesPerSecond, top[1] - top[0]);

        // A second either side of the top the element stands at the same height: 5 + 1.1 · 0.5².
        Assert.Equal(5.275f, y[top[0] - FramesPerSecond], 5);
        Assert.Equal(5.275f, y[top[0] + FramesPerSecond], 5);
    }

    [Fact]
    public void The_translator_returns_to_rest_when_hidden_and_sways_from_where_it_stands_when_shown_again()
    {
        SceneObject o = Create("sway", new Vector3(0f, 10f, 0f));
        o.Add<UIEasingTranslator>().translateStrength = 4f;
        host.StepSeconds(1f);
        Assert.True(o.LocalPosition.Y > 10f);

        o.SetActive(false);
        Assert.Equal(new Vector3(0f, 10f, 0f), o.LocalPosition);

        o.LocalPosition = new Vector3(0f, 20f, 0f);
        o.SetActive(true);
        List<float> y = Record(4 * FramesPerSecond, () => o.LocalPosition.Y);
        Assert.Equal(20f, y.Min(), 5);
        Assert.Equal(24f, y.Max(), 5);
    }

    [Fact]
    public void The_rotator_spins_45_degrees_a_second_and_with_flip_the_other_way_about_the_same_axis()
    {
        SceneObject a = Create("a");
        SceneObject b = Create("b");
        ObjectRotator ra = a.Add<ObjectRotator>();
        ObjectRotator rb = b.Add<ObjectRotator>();
        rb.flip = true;
        host.Step(FramesPerSecond);

        Assert.True(ra.overrideDir);
        Assert.Equal(Vector3.UnitZ, ra.dir);
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, a.LocalRotation)), 4);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Conjugate(expected), b.LocalRotation)), 4);
    }

    [Fact]
    public void A_rotator_on_an_object_holding_a_base_takes_itself_off_and_stops_spinning()
    {
        SceneObject holder = Create("base holder");
        host.World.CreateObject("base", holder).Add<BaseLogic>();
        ObjectRotator r = holder.Add<ObjectRotator>();
        host.Step();

        Assert.Null(holder.Get<ObjectRotator>());
        Assert.False(r.Exists);
        Assert.False(r.overrideDir);
        Assert.Equal(Vector3.UnitY, r.dir);
        Quaternion settled = holder.LocalRotation;
        host.Step(FramesPerSecond);
        Assert.Equal(settled, holder.LocalRotation);
    }

    [Fact]
    public void A_base_under_an_inactive_child_does_not_count()
    {
        SceneObject holder = Create("holder");
        SceneObject hidden = host.World.CreateObject("hidden", holder);
        hidden.SetActive(false);
        hidden.Add<BaseLogic>();
        ObjectRotator r = holder.Add<ObjectRotator>();
        host.Step(FramesPerSecond);

        Assert.Same(r, holder.Get<ObjectRotator>());
        Assert.True(r.overrideDir);
        Assert.NotEqual(Quaternion.Identity, holder.LocalRotation);
    }

    [Fact]
    public void The_text_animator_shows_each_stage_for_a_quarter_cycle_and_one_frame_more_between_cycles()
    {
        UiText text = Create("text").Add<UiText>();
        TextAnimator anim = text.Owner.Add<TextAnimator>();
        anim.animatedText = text;
        anim.animationDuration = 2f;

        // Switched off and on again part-way through a cycle: the cycle starts over, and only the new one writes.
        host.StepSeconds(0.3f);
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.Equal("COLLECTING", text.Text);

        List<string> shown = Record(6 * FramesPerSecond, () => text.Text);

        // Runs of equal text; the first and last may be cut off by the recording.
        var runs = new List<(string Text, int Frames)>();
        foreach (string s in shown)
        {
            if (runs.Count > 0 && runs[^1].Text == s)
            {
                runs[^1] = (s, runs[^1].Frames + 1);
            }
            else
            {
                runs.Add((s, 1));
            }
        }

        string[] cycle = ["COLLECTING", "COLLECTING.", "COLLECTING..", "COLLECTING..."];
        int start = Array.IndexOf(cycle, runs[0].Text);
        for (int i = 1; i < runs.Count - 1; i++)
        {
            Assert.Equal(cycle[(start + i) % 4], runs[i].Text);
            int quarter = FramesPerSecond / 2;
            Assert.Equal(runs[i].Text == "COLLECTING..." ? quarter + 1 : quarter, runs[i].Frames);
        }

        Assert.True(runs.Count >= 10);
    }

    [Fact]
    public void The_text_animator_with_no_duration_never_writes()
    {
        UiText text = Create("text").Add<UiText>();
        text.Text = "idle";
        TextAnimator anim = text.Owner.Add<TextAnimator>();
        anim.animatedText = text;
        anim.animationDuration = 0f;
        host.Step(FramesPerSecond);
        Assert.Equal("idle", text.Text);

        // A re-enable restarts the cycle; still nothing to write.
        anim.Enabled = false;
        anim.Enabled = true;
        host.Step(10);
        Assert.Equal("idle", text.Text);
    }

    public static TheoryData<string, byte[]> Pairs => new()
    {
        { nameof(MorvexColorTable.DisabledColor), [102, 102, 102, 77, 77, 77] },
        { nameof(MorvexColorTable.LevelUpColor), [41, 171, 226, 0, 113, 188] },
        { nameof(MorvexColorTable.UnlockColor), [140, 198, 63, 0, 146, 69] },
        { nameof(MorvexColorTable.LockedColor), [174, 58, 233, 104, 44, 144] },
        { nameof(MorvexColorTable.MaxColor), [241, 111, 141, 238, 58, 116] },
        { nameof(MorvexColorTable.TextColor), [63, 63, 63, 69, 69, 69] },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_colour_table_holds_the_gradient_pairs_in_8_bit_channels(string name, byte[] c)
    {
        var pair = (GradientPair)typeof(MorvexColorTable).GetField(name)!.GetValue(null)!;
        Assert.Equal(new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, 1f), pair.Linear1);
        Assert.Equal(new Color(c[3] / 255f, c[4] / 255f, c[5] / 255f, 1f), pair.Linear2);
    }

    [Fact]
    public void The_idle_motions_allocate_nothing_a_frame()
    {
        Create("pulse").Add<UIEasingRescaler>().rescaleOffset = 1.2f;
        Create("sway").Add<UIEasingTranslator>();
        Create("spin").Add<ObjectRotator>();
        UiText text = Create("text").Add<UiText>();
        text.Owner.Add<TextAnimator>().animatedText = text;
        host.Step(2 * FramesPerSecond);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(4 * FramesPerSecond);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_rescaler_runs_the_curve_it_is_given()
    {
        SceneObject o = Create("pulse");
        UIEasingRescaler r = o.Add<UIEasingRescaler>();
        r.rescaleOffset = 3f;
        r.rescaleSpeed = 1f;

        // The first frame runs the default curve; a kind set while the pulse runs takes over from the next frame.
        host.Step();
        r.easingType = MathU.Ease.Linear;
        List<float> x = Record(2 * FramesPerSecond, () => o.LocalScale.X);
        int top = x.IndexOf(x.Max());
        Assert.Equal(3f, x[top], 5);

        // Linear: halfway up is halfway between 1 and 3.
        Assert.Equal(2f, x[top - FramesPerSecond / 2], 5);
    }
}
