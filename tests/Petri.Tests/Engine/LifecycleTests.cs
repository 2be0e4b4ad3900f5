/*
 * Pins down when the engine calls a component's callbacks, and in what order. The tests build
 * small worlds of Probe components that write entries such as "a.start" to one shared log, step
 * the host, and compare the log with the expected sequence. Where the frame matters, the log is
 * cleared, MarkFrames is called before stepping, and LogFrames.Split then cuts the log into one
 * array per frame. Creation, enabling and disabling show up in the log at once, starts wait for a
 * frame, and teardown comes at a frame's end.
 */
using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>
/// Sharing the "World" collection keeps xUnit from running these tests in parallel with others in
/// that collection.
/// </summary>
[Collection("World")]
public class LifecycleTests
{
    /// <summary>
    /// Shared by the probes of one test. xUnit makes a new instance of the class for each test
    /// case, so it starts empty.
    /// </summary>
    private readonly List<string> log = [];

    [Fact]
    public void Scene_creation_callbacks_all_run_before_any_start_and_starts_follow_start_order()
    {
        using HeadlessHost host = TestHost.Boot(w =>
        {
            SceneObject a = w.CreateObject("a");
            a.Add(new Probe(log, "a1"));
            a.Add(new Probe(log, "a2"));
            w.CreateObject("b", a).Add(new Probe(log, "b1"));
            // Created last, started first.
            w.CreateObject("c").Add(new Probe(log, "early", startOrder: -100));
        });

        // Only the order within each probe is checked here; the order between probes is left open.
        foreach (string p in new[] { "a1", "a2", "b1", "early" })
        {
            LogFrames.Before(log, p + ".created", p + ".enabled");
        }

        // Four probes with two entries each: this rules out repeated callbacks and any start or
        // frame step during the boot.
        Assert.Equal(8, log.Count);

        log.Clear();
        host.MarkFrames(log);
        host.Step(2);

        List<string[]> frames = LogFrames.Split(log);
        Assert.Equal(["early.start", "a1.start", "a2.start", "b1.start"], frames[0].Take(4));
        // Sorted before comparing, because this test fixes the order of starts but not that of
        // frame steps.
        Assert.Equal(["a1.frame", "a2.frame", "b1.frame", "early.frame"], frames[0].Skip(4).Order());
        Assert.Equal(["a1.frame", "a2.frame", "b1.frame", "early.frame"], frames[1].Order());
    }

    [Fact]
    public void Component_added_during_a_frame_starts_next_frame_before_its_first_frame_step()
    {
        using HeadlessHost host = TestHost.Boot(w => w.CreateObject("a").Add(new Probe(log, "p")
        {
            Frame = p =>
            {
                // Frames already counts the running step, so 1 means the first frame, and q is
                // added in the middle of it.
                if (p.Frames == 1)
                {
                    p.Owner.Add(new Probe(log, "q"));
                }
            },
        }));
        log.Clear();
        host.MarkFrames(log);

        host.Step(2);

        List<string[]> frames = LogFrames.Split(log);
        Assert.Equal(["p.start", "p.frame", "q.created", "q.enabled"], frames[0]);
        // q starts before even p's step: the frame's pending starts run ahead of its frame steps.
        Assert.Equal(["q.start", "p.frame", "q.frame"], frames[1]);
    }

    [Fact]
    public void Components_added_between_frames_start_by_start_order_then_creation()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        SceneObject o = host.World.CreateObject("o");
        o.Add(new Probe(log, "x"));
        o.Add(new Probe(log, "y", startOrder: -100));
        o.Add(new Probe(log, "z"));
        // Drops the entries that adding the probes has already written, before any frame ran.
        log.Clear();

        host.Step();

        // Only y has a lower start order, so it jumps ahead; x and z tie and keep the order in
        // which they were added.
        Assert.Equal(["y.start", "x.start", "z.start"], log.Where(e => e.EndsWith(".start", StringComparison.Ordinal)));
    }

    [Fact]
    public void Disabling_and_enabling_a_component_its_object_or_a_parent_notifies_once_each()
    {
        SceneObject parent = null!;
        SceneObject child = null!;
        Probe c = null!;
        using HeadlessHost host = TestHost.Boot(w =>
        {
            parent = w.CreateObject("parent");
            parent.Add(new Probe(log, "p"));
            child = w.CreateObject("child", parent);
            c = child.Add(new Probe(log, "c"));
        });
        host.Step();
        log.Clear();

        // The log is checked without a step in between, so the notice must arrive inside the call.
        // The repeated call changes nothing and must add no entry.
        parent.SetActive(false);
        parent.SetActive(false);
        AssertLogAndClear("p.disabled", "c.disabled");
        host.Step();
        AssertLogAndClear(); // no frame steps while inactive
        parent.SetActive(true);
        parent.SetActive(true);
        AssertLogAndClear("p.enabled", "c.enabled");

        c.Enabled = false;
        c.Enabled = false;
        AssertLogAndClear("c.disabled");
        // c is switched off by its own flag here, so toggling the parent does not change whether
        // it is effectively enabled.
        parent.SetActive(false);
        parent.SetActive(true);
        AssertLogAndClear("p.disabled", "p.enabled"); // a disabled component hears nothing
        c.Enabled = true;
        AssertLogAndClear("c.enabled");

        child.SetActive(false);
        AssertLogAndClear("c.disabled");
        parent.SetActive(false);
        parent.SetActive(true);
        AssertLogAndClear("p.disabled", "p.enabled"); // nor does one under an inactive object
        child.SetActive(true);
        AssertLogAndClear("c.enabled");

        host.Step();
        AssertLogAndClear("p.frame", "c.frame"); // and nothing starts twice
    }

    [Fact]
    public void Destroying_an_object_keeps_it_alive_until_the_end_of_the_frame_then_disables_and_destroys_its_tree()
    {
        SceneObject target = null!;
        SceneObject child = null!;
        using HeadlessHost host = TestHost.Boot(w =>
        {
            w.CreateObject("killer").Add(new Probe(log, "killer", startOrder: -10)
            {
                Frame = p =>
                {
                    // One step runs before the log is cleared, so the second frame is the first
                    // one in the split log.
                    if (p.Frames == 2)
                    {
                        target.Destroy();
                    }
                },
            });
            target = w.CreateObject("target");
            target.Add(new Probe(log, "t")
            {
                Frame = p =>
                {
                    if (p.Frames == 2)
                    {
                        // Runs after the killer's step in the same frame, so it shows that Destroy
                        // only marks the object and its tree until the frame ends.
                        log.Add(target.IsAlive ? "target.alive" : "target.dead");
                    }
                },
            });
            child = w.CreateObject("child", target);
            child.Add(new Probe(log, "k"));
        });
        host.Step();
        log.Clear();
        host.MarkFrames(log);

        host.Step(2);

        List<string[]> frames = LogFrames.Split(log);
        Assert.Equal(["killer.frame", "t.frame", "target.alive", "k.frame"], frames[0].Take(4));
        string[] teardown = frames[0][4..];
        // Sorted, since the order between parent and child is not fixed here; the loop below
        // checks only that each probe is disabled before it is destroyed.
        Assert.Equal(["k.destroyed", "k.disabled", "t.destroyed", "t.disabled"], teardown.Order());
        foreach (string p in new[] { "t", "k" })
        {
            Assert.True(Array.IndexOf(teardown, p + ".disabled") < Array.IndexOf(teardown, p + ".destroyed"));
        }

        Assert.Equal(["killer.frame"], frames[1]);
        Assert.False(target.IsAlive);
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(target, host.World.ActiveScene!.Roots);
        // The destroyed object still lists its component, but the component itself reports that it
        // no longer exists.
        Assert.False(target.Components[0].Exists);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Component_on_an_inactive_object_is_created_when_the_object_is_first_activated(bool addedDuringBuild)
    {
        SceneObject dormant = null!;
        using HeadlessHost host = TestHost.Boot(w =>
        {
            // The two cases reach the same state by different routes: while the world is being
            // built, or in a running world after its first frame. In both, the object is inactive
            // before the probe is added.
            if (addedDuringBuild)
            {
                dormant = w.CreateObject("dormant");
                dormant.SetActive(false);
                dormant.Add(new Probe(log, "d"));
            }
        });
        if (!addedDuringBuild)
        {
            host.Step();
            dormant = host.World.CreateObject("dormant");
            dormant.SetActive(false);
            dormant.Add(new Probe(log, "d"));
        }

        host.Step(3);
        Assert.Empty(log);

        dormant.SetActive(true);
        // Activation creates and enables within the call, while the start waits for the next
        // frame.
        AssertLogAndClear("d.created", "d.enabled");
        host.Step();
        AssertLogAndClear("d.start", "d.frame");
    }

    [Fact]
    public void Components_that_were_never_created_are_not_destroyed()
    {
        SceneObject dormant = null!;
        SceneObject other = null!;
        using HeadlessHost host = TestHost.Boot(w =>
        {
            dormant = w.CreateObject("dormant");
            dormant.SetActive(false);
            dormant.Add(new Probe(log, "d"));
            other = w.CreateObject("other");
            other.SetActive(false);
            // Removed before its object was ever active, so there is no created callback for a
            // destroyed one to answer.
            other.Add(new Probe(log, "o")).RemoveSelf();
        });

        // The object stays inactive throughout; destroying it must work without first waking its
        // probe.
        dormant.Destroy();
        host.Step(2);

        Assert.Empty(log);
        Assert.False(dormant.IsAlive);
        Assert.Empty(other.Components);
    }

    [Fact]
    public void Component_disabled_before_it_is_added_is_created_but_not_enabled_until_switched_on()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        SceneObject o = host.World.CreateObject("o");

        // The initializer clears Enabled before Add sees the probe. Creation depends on the object
        // being active, not on this flag, but enabling, starting and stepping all wait for it.
        Probe p = o.Add(new Probe(log, "x") { Enabled = false });
        host.Step(2);
        AssertLogAndClear("x.created");

        p.Enabled = true;
        AssertLogAndClear("x.enabled");
        host.Step();
        AssertLogAndClear("x.start", "x.frame");
    }

    [Fact]
    public void Pause_and_resume_reach_every_created_component_once()
    {
        using HeadlessHost host = TestHost.Boot(w =>
        {
            w.CreateObject("a").Add(new Probe(log, "a"));
            w.CreateObject("b").Add(new Probe(log, "b"));
            SceneObject never = w.CreateObject("never");
            never.SetActive(false);
            never.Add(new Probe(log, "n"));
        });
        host.Step();
        // Roots are in creation order, so index 1 is b. The clear that follows drops its disabled
        // entry.
        host.World.ActiveScene!.Roots[1].SetActive(false); // created, now inactive: still told
        log.Clear();

        host.World.SetPaused(true);
        host.World.SetPaused(true);
        // The second SetPaused(true) adds nothing, and n is missing because its object was never
        // active and so it was never created.
        AssertLogAndClear("a.pause", "b.pause");
        Assert.True(host.World.IsPaused);

        host.World.SetPaused(false);
        AssertLogAndClear("a.resume", "b.resume");
    }

    [Fact]
    public void Removed_component_is_gone_for_lookups_and_torn_down_at_the_end_of_the_frame()
    {
        Probe r = null!;
        Probe s = null!;
        Probe? seenAfterRemove = null;
        using HeadlessHost host = TestHost.Boot(w =>
        {
            SceneObject o = w.CreateObject("o");
            r = o.Add(new Probe(log, "r", startOrder: -1)
            {
                Frame = p =>
                {
                    if (p.Frames == 2)
                    {
                        p.RemoveSelf();
                        // Lookups skip a removed component at once, so this gives s although r is
                        // not torn down until the frame ends.
                        seenAfterRemove = p.Owner.Get<Probe>();
                    }
                },
            });
            s = o.Add(new Probe(log, "s"));
        });
        host.Step();
        log.Clear();
        host.MarkFrames(log);

        host.Step(2);

        List<string[]> frames = LogFrames.Split(log);
        Assert.Equal(["r.frame", "s.frame", "r.disabled", "r.destroyed"], frames[0]);
        Assert.Equal(["s.frame"], frames[1]);
        Assert.Same(s, seenAfterRemove);
        Assert.Same(s, s.Owner.Get<Probe>());
        Assert.Equal([s], s.Owner.Components);
        Assert.False(r.Exists);
    }

    [Fact]
    public void Frame_loop_tolerates_destroys_removals_disables_and_additions_during_the_loop()
    {
        SceneObject b = null!;
        Probe c = null!;
        Probe d = null!;
        using HeadlessHost host = TestHost.Boot(w =>
        {
            SceneObject a = w.CreateObject("a");
            a.Add(new Probe(log, "a", startOrder: -10)
            {
                Frame = p =>
                {
                    // Acts in the second frame only, so the third one shows the settled result
                    // without a second round of changes.
                    if (p.Frames != 2)
                    {
                        return;
                    }

                    b.Destroy();
                    c.Enabled = false;
                    d.RemoveSelf();
                    p.Owner.Add(new Probe(log, "n"));
                    p.World.CreateObject("e").Add(new Probe(log, "e"));
                },
            });
            b = w.CreateObject("b");
            b.Add(new Probe(log, "b"));
            c = w.CreateObject("c").Add(new Probe(log, "c"));
            d = w.CreateObject("d").Add(new Probe(log, "d"));
        });
        host.Step();
        log.Clear();
        host.MarkFrames(log);

        host.Step(2);

        List<string[]> frames = LogFrames.Split(log);
        // Each change takes effect at its own time. The destroyed object's b still steps, while
        // the disabled c and the removed d do not. The probes n and e are created at once but
        // start in the next frame. At the end, removed components are torn down before destroyed
        // objects, so d goes before b although b was destroyed first.
        Assert.Equal(
            ["a.frame", "c.disabled", "n.created", "n.enabled", "e.created", "e.enabled", "b.frame", "d.disabled", "d.destroyed", "b.disabled", "b.destroyed"],
            frames[0]);
        Assert.Equal(["n.start", "e.start", "a.frame", "n.frame", "e.frame"], frames[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failing_callback_is_logged_and_the_frame_goes_on_unless_errors_are_strict(bool strict)
    {
        using HeadlessHost host = TestHost.Boot(
            w =>
            {
                // Created first and with the lower start order, so it throws before the good
                // probe's turn; good.frame then shows that the loop carried on.
                w.CreateObject("bad").Add(new Probe(log, "bad", startOrder: -1) { Frame = _ => throw new InvalidOperationException("bang") });
                w.CreateObject("good").Add(new Probe(log, "good"));
            },
            strictErrors: strict);

        if (strict)
        {
            // In strict mode the callback's own exception comes out of Step with its message
            // intact.
            Assert.Equal("bang", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
            return;
        }

        host.Step(2);
        Assert.Equal(2, log.Count(e => e == "good.frame"));
        // One error for each of the two frames: a failing component is not switched off and is
        // called again.
        Assert.Equal(2, host.MemoryLog!.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("bang", StringComparison.Ordinal)));
    }

    [Fact]
    public void Component_with_an_overloaded_frame_method_still_gets_its_frame_steps()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        OverloadedFrameStep o = host.World.CreateObject("o").Add<OverloadedFrameStep>();

        host.Step(3);

        // Exactly one step per frame: an overload must neither hide the real frame method nor
        // cause extra calls.
        Assert.Equal(3, o.Frames);
    }

    [Fact]
    public void After_destroys_and_removals_in_the_middle_the_rest_step_and_hear_the_pause_once_each_in_creation_order()
    {
        // Each taking-out leaves a gap that is closed at the end of the frame: a slip in the places the survivors
        // keep would skip one, step one twice, or lose one when a later one goes.
        var probes = new List<Probe>();
        using HeadlessHost host = TestHost.Boot(w =>
        {
            for (int i = 0; i < 12; i++)
            {
                probes.Add(w.CreateObject("o" + i).Add(new Probe(log, "p" + i)));
            }
        });
        // Gets the starts out of the way, so that later frames log only steps and teardown.
        host.Step();

        // One frame: p2 removes p4 (gone for steps at once) and destroys p7's object (at the frame's end), p10
        // removes itself.
        probes[2].Frame = _ =>
        {
            probes[4].RemoveSelf();
            probes[7].Owner.Destroy();
        };
        probes[10].Frame = p => p.RemoveSelf();
        log.Clear();
        host.Step();
        // p4 is missing because it was removed before its turn, while p10 and p7 still get their
        // step. Teardown takes the removed components in order of request, then the destroyed
        // object, so p10 goes before p7 although it was asked for later.
        AssertLogAndClear(
            [.. new[] { 0, 1, 2, 3, 5, 6, 7, 8, 9, 10, 11 }.Select(i => $"p{i}.frame"),
            "p4.disabled", "p4.destroyed", "p10.disabled", "p10.destroyed", "p7.disabled", "p7.destroyed"]);

        // Then the first, the last and one between, across two frames, and a newcomer behind them all.
        probes[2].Frame = null;
        // The callback on p2 was cleared just before, or it would remove p4 and destroy p7's
        // object again in this step.
        probes[0].Owner.Destroy();
        host.Step();
        probes[11].Owner.Destroy();
        probes[5].Owner.Destroy();
        Probe late = host.World.CreateObject("late").Add(new Probe(log, "late"));
        // Tears down p11 and p5 and also gives the newcomer its start, so the next frame holds
        // nothing but steps.
        host.Step();
        log.Clear();

        host.Step();
        // Of p0 to p11, the six taken out are 0, 4, 5, 7, 10 and 11. The other six keep their
        // creation order, with the newcomer last.
        string[] alive = ["p1", "p2", "p3", "p6", "p8", "p9", "late"];
        AssertLogAndClear([.. alive.Select(t => t + ".frame")]);
        host.World.SetPaused(true);
        AssertLogAndClear([.. alive.Select(t => t + ".pause")]);
        Assert.True(late.Exists);
    }

    /// <summary>
    /// Compares the whole log, so an extra, missing or misplaced entry fails. With no arguments it
    /// asserts that nothing was logged. Clearing afterwards means the next check sees only what
    /// happened since this one.
    /// </summary>
    private void AssertLogAndClear(params string[] expected)
    {
        Assert.Equal(expected, log);
        log.Clear();
    }
}
