/*
 * Fixes when routines run within a frame, what ends them and how their failures surface. Tests
 * start iterators on a probe component, step the host and read what the iterators wrote to the
 * log. Where the frame matters, marks are put into the log and it is split into one group per
 * frame. The iterators at the end of the class are the shared scripts, and most tests get their
 * host and owner from one boot helper.
 */
using System.Collections;
using Petri.Engine;

namespace Petri.Tests.Engine;

[Collection("World")]
public class RoutineTests
{
    /// <summary>
    /// Filled by the iterators. Most owner probes get a list of their own, which keeps their
    /// lifecycle entries out of this one.
    /// </summary>
    private readonly List<string> log = [];

    /// <summary>
    /// Ways to take away what a routine runs on.
    /// </summary>
    public enum Ending
    {
        DestroyObject,
        DeactivateObject,
        DeactivateParent,
        RemoveComponent,
    }

    [Fact]
    public void First_step_runs_inside_run_and_each_null_waits_one_frame()
    {
        using HeadlessHost host = BootWithOwner(out Probe owner);

        Routine r = owner.Run(Steps("s", 3));

        Assert.Equal(["s0"], log);
        Assert.True(r.IsRunning);
        host.Step();
        Assert.Equal(["s0", "s1"], log);
        host.Step();
        Assert.Equal(["s0", "s1", "s2"], log);
        // The iterator does not yield after its last entry, so it ends in the same frame that logs
        // s2.
        Assert.False(r.IsRunning);
        host.Step();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Routine_started_in_a_frame_step_resumes_in_the_next_frame_not_the_same_one()
    {
        using HeadlessHost host = TestHost.Boot(w => w.CreateObject("o").Add(new Probe([], "p")
        {
            Frame = p =>
            {
                // Without this condition each frame would start another routine.
                if (p.Frames == 1)
                {
                    p.Run(Steps("s", 3));
                }
            },
        }));
        host.MarkFrames(log);

        host.Step(3);

        // s0 is written during the first frame's own step. Resuming it in that same frame would
        // put s1 in the first group. The last, empty group is what follows the third frame.
        Assert.Equal([["s0"], ["s1"], ["s2"], []], LogFrames.Split(log));
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.25f, 15)]
    [InlineData(1f, 60)]
    public void Timed_wait_resumes_after_exactly_that_much_game_time(float seconds, int expectedFrames)
    {
        using HeadlessHost host = BootWithOwner(out Probe owner);

        owner.Run(Timed(seconds));
        int frames = 0;
        // The bound ends the loop if the routine never resumes, and the check below then fails
        // with 1000.
        while (log.Count == 0 && frames < 1000)
        {
            host.Step();
            frames++;
        }

        // At 60 frames a second 0.25 s makes 15 frames. A wait of 0 still takes one frame.
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame_after_every_frame_step_and_routine()
    {
        using HeadlessHost host = TestHost.Boot(w =>
        {
            // The lower start order makes a's frame step run before b's.
            w.CreateObject("a").Add(new Probe(log, "a", startOrder: -1)
            {
                Frame = p =>
                {
                    if (p.Frames == 2)
                    {
                        p.Run(EndOfFrames());
                    }
                },
            });
            w.CreateObject("b").Add(new Probe(log, "b")
            {
                Frame = p =>
                {
                    if (p.Frames == 1)
                    {
                        p.Run(Steps("next", 2));
                    }
                },
            });
        });
        // In this frame b starts its routine, so that next1 falls due in the following one,
        // together with a's end-of-frame wait.
        host.Step();
        log.Clear();
        host.MarkFrames(log);

        host.Step(2);

        List<string[]> frames = LogFrames.Split(log);
        // eof0 comes directly after a.frame because the first step runs inside Run. next1 follows
        // all frame steps, and eof1 follows that.
        Assert.Equal(["a.frame", "eof0", "b.frame", "next1", "eof1"], frames[0]);
        // Waiting again from the end-of-frame phase means the end of the next frame.
        Assert.Equal(["a.frame", "b.frame", "eof2"], frames[1]);
    }

    [Fact]
    public void End_of_frame_waiters_resume_in_the_order_they_were_started_not_the_order_they_began_waiting()
    {
        using HeadlessHost host = BootWithOwner(out Probe owner);

        // "a" is started first but reaches its end-of-frame wait a frame after "b".
        owner.Run(EveryEndOfFrame("a", framesFirst: 1));
        owner.Run(EveryEndOfFrame("b", framesFirst: 0));
        // Three frames bring both routines into their endless loops; their entries are then
        // dropped so only the settled order is compared.
        host.Step(3);
        log.Clear();
        host.Step(2);

        Assert.Equal(["a", "b", "a", "b"], log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Stopped_routine_never_resumes(int how)
    {
        using HeadlessHost host = BootWithOwner(out Probe owner);
        Routine r = owner.Run(Steps("s", 100));
        host.Step(2);

        // Stops through the handle, through the owner with the handle, or through the owner for
        // everything it runs.
        switch (how)
        {
            case 0:
                r.Stop();
                break;
            case 1:
                owner.Stop(r);
                break;
            default:
                owner.StopAllRoutines();
                break;
        }

        host.Step(3);

        Assert.False(r.IsRunning);
        Assert.Equal(["s0", "s1", "s2"], log);
        // Stopping a routine that has already ended, or null, must do nothing and not throw.
        r.Stop();
        owner.Stop(null);
    }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.RemoveComponent)]
    public void Routines_end_with_their_component_or_its_object_and_do_not_come_back(Ending ending)
    {
        // Assigned by the scene builder, which runs during Boot, before the first use.
        SceneObject parent = null!;
        Probe owner = null!;
        using HeadlessHost host = TestHost.Boot(w =>
        {
            parent = w.CreateObject("parent");
            owner = w.CreateObject("owner", parent).Add(new Probe([], "owner"));
        });
        Routine r = owner.Run(Steps("s", 1000));
        host.Step(2);

        switch (ending)
        {
            case Ending.DestroyObject:
                owner.Owner.Destroy();
                break;
            case Ending.DeactivateObject:
                owner.Owner.SetActive(false);
                break;
            case Ending.DeactivateParent:
                parent.SetActive(false);
                break;
            case Ending.RemoveComponent:
                owner.RemoveSelf();
                break;
        }

        host.Step();
        Assert.False(r.IsRunning);
        // Counted after the frame that follows the ending. From here on nothing may be added, even
        // with both objects set active again.
        int steps = log.Count;
        owner.Owner.SetActive(true);
        parent.SetActive(true);
        host.Step(3);
        Assert.Equal(steps, log.Count);
    }

    [Fact]
    public void Routine_started_on_an_inactive_object_does_nothing()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        SceneObject o = host.World.CreateObject("o");
        o.SetActive(false);
        Probe p = o.Add(new Probe([], "p"));

        // The handle comes back already ended and not even the first step has run. Activating the
        // object later must not start it.
        Routine r = p.Run(Steps("s", 3));
        o.SetActive(true);
        host.Step(3);

        Assert.False(r.IsRunning);
        Assert.Empty(log);
    }

    [Fact]
    public void Yielding_an_iterator_waits_for_it_and_resumes_in_the_frame_it_ends()
    {
        using HeadlessHost host = BootWithOwner(out Probe owner);

        Routine r = owner.Run(Outer());
        // The inner iterator also takes its first step at once, inside the same Run call.
        Assert.Equal(["o0", "i0"], log);
        log.Clear();
        host.MarkFrames(log);
        host.Step(3);

        // i2 is the inner iterator's last step, and the outer one goes on in that very frame, with
        // no extra frame for the hand-over.
        Assert.Equal([["i1"], ["i2", "o1"], [], []], LogFrames.Split(log));
        Assert.False(r.IsRunning);

        IEnumerator Outer()
        {
            log.Add("o0");
            yield return Steps("i", 3);
            log.Add("o1");
        }
    }

    [Fact]
    public void Yielding_a_routine_handle_waits_until_that_routine_ends()
    {
        using HeadlessHost host = BootWithOwner(out Probe owner);
        // Four entries: i0 now and i3 in the third frame, which is where the waiting routine has
        // to go on.
        Routine inner = owner.Run(Steps("i", 4));

        owner.Run(Waiting());
        log.Clear();
        host.MarkFrames(log);
        host.Step(4);

        Assert.Equal([["i1"], ["i2"], ["i3", "after"], [], []], LogFrames.Split(log));

        IEnumerator Waiting()
        {
            yield return inner;
            log.Add("after");
        }
    }

    [Fact]
    public void Routine_loop_tolerates_routines_started_and_stopped_by_other_routines()
    {
        using HeadlessHost host = BootWithOwner(out Probe owner);
        // The meddler captures this variable before it is set. It yields before using it, so the
        // value is there by then.
        Routine? victim = null;
        // Started before the victim so that it runs first in the next frame and stops the victim
        // before v1 can be written.
        owner.Run(Meddler());
        victim = owner.Run(Steps("v", 100));
        log.Clear();

        host.Step(2);

        // The new routine's first step ran in the meddler's step, its next one in the next frame; the victim never resumed.
        Assert.Equal(["m", "n0", "n1"], log);
        Assert.False(victim.IsRunning);

        IEnumerator Meddler()
        {
            yield return null;
            log.Add("m");
            victim!.Stop();
            owner.Run(Steps("n", 2));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failing_routine_is_logged_and_stopped_unless_errors_are_strict(bool failInFirstStep)
    {
        using HeadlessHost host = BootWithOwner(out Probe owner, strict: false);
        Routine healthy = owner.Run(Steps("h", 100));

        // When the first step fails, the exception arises inside Run. With strict off, Run still
        // has to return a handle, and that routine is not running.
        Routine r = owner.Run(Faulty(failInFirstStep));
        host.Step(3);

        Assert.False(r.IsRunning);
        Assert.True(healthy.IsRunning);
        // h0 in Run plus one entry in each of three frames: the neighbour's failure costs this
        // routine no step.
        Assert.Equal(4, log.Count(e => e.StartsWith('h')));
        Assert.Single(host.MemoryLog!.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failing_routine_throws_when_errors_are_strict(bool failInFirstStep)
    {
        using HeadlessHost host = BootWithOwner(out Probe owner, strict: true);

        var ex = Assert.Throws<InvalidOperationException>(() =>
        {
            // Both calls are inside the lambda, because the exception comes out of Run or out of
            // the frame step depending on the case.
            owner.Run(Faulty(failInFirstStep));
            host.Step();
        });

        // The routine's own exception arrives wrapped, and the outer message names the owner.
        Assert.Equal("boom", ex.InnerException?.Message);
        Assert.Contains("owner", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Boots a world with one probe and runs a frame, so the owner has started before a test uses
    /// it. The caller disposes the host. Errors are strict by default, so an unexpected failure in
    /// a routine surfaces as an exception.
    /// </summary>
    private HeadlessHost BootWithOwner(out Probe owner, bool strict = true)
    {
        // A lambda cannot capture an out parameter, hence the local.
        Probe? o = null;
        HeadlessHost host = TestHost.Boot(w => o = w.CreateObject("owner").Add(new Probe([], "owner")), strict);
        host.Step();
        owner = o!;
        return host;
    }

    private IEnumerator Steps(string tag, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(tag + i);
            // Yields between entries but not after the last. For a count of 3 this gives one entry
            // at once and one in each of the next two frames, where the routine also ends.
            if (i < count - 1)
            {
                yield return null;
            }
        }
    }

    private IEnumerator Timed(float seconds)
    {
        yield return Wait.Seconds(seconds);
        log.Add("done");
    }

    private IEnumerator EndOfFrames()
    {
        log.Add("eof0");
        yield return Wait.EndOfFrame;
        log.Add("eof1");
        yield return Wait.EndOfFrame;
        log.Add("eof2");
    }

    private IEnumerator EveryEndOfFrame(string tag, int framesFirst)
    {
        // Puts off the first end-of-frame wait by this many frames, so start order and waiting
        // order can differ.
        for (int i = 0; i < framesFirst; i++)
        {
            yield return null;
        }

        while (true)
        {
            yield return Wait.EndOfFrame;
            log.Add(tag);
        }
    }

    private static IEnumerator Faulty(bool failInFirstStep)
    {
        // The yield makes this method an iterator, so calling it throws nothing; the exception
        // comes when the routine is stepped. With true that is the first step, inside Run,
        // otherwise one frame later.
        if (!failInFirstStep)
        {
            yield return null;
        }

        throw new InvalidOperationException("boom");
    }
}
