/*
 * Checks the coroutine scheduler: bodies are plain IEnumerators that yield a wait, null, another
 * enumerator or a running Routine. StartRoutine runs a body up to its first yield before it
 * returns, and each host.Step then advances one frame and resumes whatever is due. The frame count
 * is 1 before the first Step, so a body resumed in the nth Step records frame n + 1, which is
 * where the expected numbers come from. The later tests cover ownership by nodes, stopping, errors
 * and routines started while a node wakes.
 */
using System.Collections;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;

namespace Ludo.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_ignore_it()
    {
        var host = new TestHost(frameSeconds: 0.1);
        var rt = host.Runtime;
        // At half speed a 0.1 s frame adds 0.05 s of game time. The real wait therefore ends in
        // the 10th Step, at frame 11, and the game wait in the 20th, at frame 21.
        rt.Time.TimeScale = 0.5;
        var game = new List<long>();
        var real = new List<long>();
        rt.StartRoutine(RoutineBodies.WaitThenRecord(Wait.Seconds(1), rt, game));
        rt.StartRoutine(RoutineBodies.WaitThenRecord(Wait.RealSeconds(1), rt, real));

        for (int i = 0; i < 9; i++) host.Step();
        Assert.Empty(real);
        host.Step(); // 1.0 s of wall time, 0.5 s of game time
        Assert.Equal(new long[] { 11 }, real);
        Assert.Empty(game);

        for (int i = 0; i < 9; i++) host.Step();
        Assert.Empty(game);
        host.Step(); // 2.0 s of wall time, 1.0 s of game time
        Assert.Equal(new long[] { 21 }, game);
    }

    [Fact]
    public void Game_seconds_stand_still_at_time_scale_zero()
    {
        var host = new TestHost(0.1);
        host.Runtime.Time.TimeScale = 0;
        var resumed = new List<long>();
        host.Runtime.StartRoutine(RoutineBodies.WaitThenRecord(Wait.Seconds(0.1), host.Runtime, resumed));
        // Five seconds of frames pass but game time gains nothing. Once the scale is 1 again, a
        // single 0.1 s frame is enough to finish the wait.
        host.RunFor(5);
        Assert.Empty(resumed);
        host.Runtime.Time.TimeScale = 1;
        host.Step();
        Assert.Single(resumed);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(0, 2)] // never less than one frame
    public void Frames_resume_after_exactly_that_many_frames(int frames, long expectedFrame)
    {
        var host = new TestHost();
        var resumed = new List<long>();
        host.Runtime.StartRoutine(RoutineBodies.WaitThenRecord(Wait.Frames(frames), host.Runtime, resumed));
        for (int i = 0; i < 5; i++) host.Step();
        // Comparing the whole list also shows that the body resumed only once in the five frames.
        Assert.Equal(new[] { expectedFrame }, resumed);
    }

    [Fact]
    public void Yielding_null_waits_one_frame()
    {
        var host = new TestHost();
        var resumed = new List<long>();
        host.Runtime.StartRoutine(RoutineBodies.WaitThenRecord(null, host.Runtime, resumed));
        host.Step();
        Assert.Equal(new long[] { 2 }, resumed);
    }

    [Fact]
    public void Fixed_ticks_run_at_50_Hz_under_60_Hz_frames()
    {
        // In units of 1/300 s a frame adds 5 and a tick takes 6. The carried remainder shrinks by
        // one in each frame that ticks, until one frame in six falls short. Sixty frames add 300
        // units, which is 50 ticks.
        var host = new TestHost(1.0 / 60);
        var rt = host.Runtime;
        var ticked = new List<long>();
        IEnumerator Body()
        {
            while (true)
            {
                yield return Wait.FixedTick();
                ticked.Add(rt.Time.FrameCount);
            }
        }
        rt.StartRoutine(Body());
        for (int i = 0; i < 60; i++) host.Step();

        Assert.Equal(50, ticked.Count);
        // A frame of 1/60 s carries at most one 1/50 s tick, and every sixth frame carries none.
        Assert.Equal(ticked.Count, ticked.Distinct().Count());
        // The 60 Steps are frames 2 to 61, so the frames missing from the ticked list are those
        // that carried no tick.
        var skipped = Enumerable.Range(2, 60).Select(f => (long)f).Except(ticked).ToList();
        Assert.Equal(10, skipped.Count);
        // Pairs each skipped frame with the next one to check that the gaps are evenly spaced.
        Assert.All(skipped.Zip(skipped.Skip(1)), p => Assert.Equal(6, p.Second - p.First));
    }

    [Fact]
    public void Until_is_checked_once_per_frame_and_resumes_in_the_frame_it_holds()
    {
        var host = new TestHost();
        bool open = false;
        int checks = 0;
        var resumed = new List<long>();
        host.Runtime.StartRoutine(RoutineBodies.WaitThenRecord(Wait.Until(() => { checks++; return open; }), host.Runtime, resumed));
        for (int i = 0; i < 3; i++) host.Step();
        // Three Steps make three checks, so the condition is not tested at the yield itself, only
        // in the frames after it.
        Assert.Equal(3, checks);
        Assert.Empty(resumed);
        open = true;
        host.Step();
        Assert.Equal(new long[] { 5 }, resumed);
        host.Step();
        // Once the wait is over, the condition is not called again.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void For_task_resumes_once_the_task_ends_however_it_ends()
    {
        var host = new TestHost();
        var ok = new TaskCompletionSource();
        var failed = new TaskCompletionSource();
        var resumedOk = new List<long>();
        var resumedFailed = new List<long>();
        host.Runtime.StartRoutine(RoutineBodies.WaitThenRecord(Wait.For(ok.Task), host.Runtime, resumedOk));
        host.Runtime.StartRoutine(RoutineBodies.WaitThenRecord(Wait.For(failed.Task), host.Runtime, resumedFailed));
        host.Step();
        host.Step();
        Assert.Empty(resumedOk);
        // Completing the tasks does not resume the bodies here. They go on in the next Step, the
        // third, at frame 4.
        ok.SetResult();
        failed.SetException(new InvalidOperationException("network down"));
        host.Step();
        Assert.Equal(new long[] { 4 }, resumedOk);
        // The failed task only ends the wait: its exception is not thrown into the body, which
        // records its frame like the other one.
        Assert.Equal(new long[] { 4 }, resumedFailed);
    }

    [Fact]
    public void A_nested_enumerator_runs_to_its_end_before_the_outer_routine_goes_on()
    {
        var host = new TestHost();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner begins");
            yield return Wait.Frames(2);
            log.Add("inner ends");
        }
        IEnumerator Outer()
        {
            log.Add("outer begins");
            yield return Inner();
            log.Add($"outer goes on at frame {host.Runtime.Time.FrameCount}");
        }
        host.Runtime.StartRoutine(Outer());
        // Both bodies have reached their first yield before StartRoutine returns, with no frame in
        // between.
        Assert.Equal(new[] { "outer begins", "inner begins" }, log);
        host.Step();
        host.Step();
        // The inner wait of 2 frames starts at frame 1 and ends at frame 3. The outer body goes on
        // in that same frame, so leaving a nested enumerator costs no extra frame.
        Assert.Equal(new[] { "outer begins", "inner begins", "inner ends", "outer goes on at frame 3" }, log);
    }

    [Fact]
    public void A_routine_started_inside_another_runs_at_once_and_yielding_it_waits_for_its_end()
    {
        var host = new TestHost();
        var rt = host.Runtime;
        var log = new List<string>();
        Routine? child = null;
        IEnumerator Child()
        {
            log.Add("child begins");
            yield return Wait.Frames(3);
            log.Add($"child ends at {rt.Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            yield return null;
            // The child's first step runs inside this call, which is why it logs before the parent
            // does.
            child = rt.StartRoutine(Child());
            log.Add("parent started child");
            yield return child;
            log.Add($"parent goes on at {rt.Time.FrameCount}");
        }
        rt.StartRoutine(Parent());
        host.Step();
        Assert.Equal(new[] { "child begins", "parent started child" }, log);
        Assert.True(child!.IsRunning);
        for (int i = 0; i < 4; i++) host.Step();
        // The child starts at frame 2 and waits 3 frames, to frame 5. The parent that yielded it
        // resumes in that frame and not one later.
        Assert.Equal(new[] { "child begins", "parent started child", "child ends at 5", "parent goes on at 5" }, log);
    }

    /// <summary>
    /// Adds one entry per step, the first within StartRoutine, so the length of the list tells how
    /// often the body has run.
    /// </summary>
    private static IEnumerator Forever(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(1);
            yield return null;
        }
    }

    [Fact]
    public void An_owned_routine_stops_for_good_when_its_owner_is_disabled()
    {
        var host = new TestHost();
        var owner = host.Runtime.Root.Add(new Node("owner"));
        var ticks = new List<int>();
        var r = host.Runtime.StartRoutine(Forever(ticks), owner);
        int ended = 0;
        r.Ended += () => ended++;
        host.Step();
        // One entry comes from the start and one from the Step.
        Assert.Equal(2, ticks.Count);

        owner.SetActive(false);
        // The routine ends inside SetActive, without waiting for a frame, and Ended has already
        // been raised.
        Assert.False(r.IsRunning);
        Assert.Equal(1, ended);
        owner.SetActive(true); // re-enabling in the same frame does not bring it back
        host.Step();
        host.Step();
        Assert.Equal(2, ticks.Count);
        Assert.Equal(1, ended);
        Assert.Equal(0, host.Runtime.RoutineCount);
    }

    [Fact]
    public void An_owned_routine_stops_when_an_ancestor_is_disabled_or_the_owner_destroyed()
    {
        var host = new TestHost();
        var parent = host.Runtime.Root.Add(new Node("parent"));
        var child = parent.Add(new Node("child"));
        var ticks = new List<int>();
        var byAncestor = host.Runtime.StartRoutine(Forever(ticks), child);
        // The child's own active flag is untouched. Losing its place in the active tree is enough
        // to stop what it owns.
        parent.SetActive(false);
        Assert.False(byAncestor.IsRunning);

        parent.SetActive(true);
        var byDestroy = host.Runtime.StartRoutine(Forever(ticks), child);
        parent.Destroy();
        // Destroy disables the subtree at once, so the routine is over before the nodes are
        // removed at the end of the frame.
        Assert.False(byDestroy.IsRunning);
        host.Step();
        Assert.Equal(2, ticks.Count); // each ran only its first step
    }

    [Fact]
    public void A_routine_started_for_an_inactive_owner_does_not_run()
    {
        var host = new TestHost();
        var owner = new Node("detached");
        var ticks = new List<int>();
        // A detached node is not active, so the caller still gets a Routine, but one that has
        // already ended and whose body never took its first step.
        var r = host.Runtime.StartRoutine(Forever(ticks), owner);
        Assert.False(r.IsRunning);
        Assert.Empty(ticks);
    }

    [Fact]
    public void StopRoutines_stops_only_the_owners_routines()
    {
        var host = new TestHost();
        var a = host.Runtime.Root.Add(new Node("a"));
        var b = host.Runtime.Root.Add(new Node("b"));
        var ra = host.Runtime.StartRoutine(Forever(new()), a);
        var rb = host.Runtime.StartRoutine(Forever(new()), b);
        host.Runtime.StopRoutines(a);
        // Routines of other owners must be left alone, even when the owners are siblings under the
        // same root.
        Assert.False(ra.IsRunning);
        Assert.True(rb.IsRunning);
    }

    [Fact]
    public void Stop_from_inside_its_own_body_ends_the_routine_there()
    {
        var host = new TestHost();
        var log = new List<string>();
        Routine? self = null;
        IEnumerator Body()
        {
            // The first step runs before StartRoutine has returned and self is assigned, so the
            // body has to yield once before it can use self.
            yield return null;
            log.Add("before stop");
            // Stop does not cut the current step short: the code up to the next yield still runs,
            // and the body is not resumed after that.
            self!.Stop();
            log.Add("rest of the step");
            yield return null;
            log.Add("never");
        }
        self = host.Runtime.StartRoutine(Body());
        int ended = 0;
        self.Ended += () => ended++;
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal(new[] { "before stop", "rest of the step" }, log);
        Assert.False(self.IsRunning);
        Assert.Equal(1, ended);
        Assert.Equal(0, host.Runtime.RoutineCount);
    }

    [Fact]
    public void An_exception_in_a_routine_is_reported_and_the_frame_goes_on()
    {
        var host = new TestHost();
        var rt = host.Runtime;
        var errors = new List<Exception>();
        rt.Error += errors.Add;
        var log = new List<string>();
        IEnumerator Faulty()
        {
            // Yields first so that the exception is thrown during a frame and not inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var faulty = rt.StartRoutine(Faulty());
        var healthy = new List<int>();
        rt.StartRoutine(Forever(healthy));
        rt.Root.Add(new RecorderNode("n", log));

        host.Step();
        var error = Assert.Single(errors);
        Assert.Equal("boom", error.Message);
        Assert.False(faulty.IsRunning);
        // The other routine and the node's update must still run in the frame in which the
        // exception was thrown.
        Assert.Contains("n.update", log);
        host.Step();
        // One step at the start and one in each of two frames. The error count stays at one
        // because the faulty routine is not resumed.
        Assert.Equal(3, healthy.Count);
        Assert.Single(errors);
    }

    [Fact]
    public void A_reused_wait_object_starts_afresh_at_each_yield()
    {
        var host = new TestHost(0.1);
        var resumed = new List<long>();
        IEnumerator Body()
        {
            // The same object is yielded three times. Each wait must count its 0.3 s from zero, so
            // the body resumes every three frames, at 4, 7 and 10. Time kept from an earlier wait
            // would make the later ones end too soon.
            var wait = Wait.Seconds(0.3);
            for (int i = 0; i < 3; i++)
            {
                yield return wait;
                resumed.Add(host.Runtime.Time.FrameCount);
            }
        }
        host.Runtime.StartRoutine(Body());
        host.RunFor(1);
        Assert.Equal(new long[] { 4, 7, 10 }, resumed);
    }

    /// <summary>
    /// Starts routines from inside the wake-up hooks, when the node and its child are only partly
    /// through becoming active. Both routines write to the same list.
    /// </summary>
    private sealed class StartsRoutinesWhileWaking : Node
    {
        public readonly List<int> Beats = new();
        public Node? Child;
        public Routine? FromCreated, ForChild;
        protected internal override void OnCreated()
        {
            // The node is its own owner here, so it must already count as active during OnCreated,
            // or the routine would end before its first step.
            FromCreated = Runtime!.StartRoutine(Forever(Beats), this);
            Child = Add(new Node("child"));
        }
        /// <summary>
        /// Uses the child that OnCreated added, so it relies on created running before enable. The
        /// ??= keeps a later enable from starting a second routine.
        /// </summary>
        protected internal override void OnEnable() => ForChild ??= Runtime!.StartRoutine(Forever(Beats), Child);
    }

    [Fact]
    public void Routines_started_while_a_node_wakes_up_keep_running()
    {
        var host = new TestHost();
        var node = host.Runtime.Root.Add(new StartsRoutinesWhileWaking());
        host.Step();
        Assert.True(node.FromCreated!.IsRunning && node.ForChild!.IsRunning);
        // Two routines with two steps each: one at the start and one in the Step.
        Assert.Equal(4, node.Beats.Count);
    }
}
