/*
 * Pins down what one frame does and in which order, by stepping a TestHost and comparing a log
 * with the expected sequence. RecorderNode instances, routines, tweens and posted actions write to
 * a shared list, which tests clear once the setup is over so that only the frame under test
 * remains. Other tests cover posting from several threads, errors, the limit on game time,
 * allocations, and per-frame hooks on nodes that move. Work happens only inside Step, so a test
 * must step the host before it can see an effect.
 */
using System.Collections;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Tweens;

namespace Ludo.Engine.Tests;

public class FrameLoopTests
{
    [Fact]
    public void One_frame_runs_clock_posted_work_routines_tweens_start_update_late_update_then_destroys()
    {
        var host = new TestHost(0.1);
        var rt = host.Runtime;
        var log = new List<string>();

        var recorder = rt.Root.Add(new RecorderNode("node", log));
        var doomed = rt.Root.Add(new RecorderNode("doomed", log));
        host.Step(); // both started
        log.Clear();

        var fresh = rt.Root.Add(new RecorderNode("fresh", log));
        // Destroys a later sibling in the middle of the update pass and then clears itself so that
        // it acts once. The expected log therefore has doomed.disable at once, no doomed.update or
        // doomed.late, and doomed.destroyed at the very end.
        recorder.OnUpdateAction = () => { doomed.Destroy(); recorder.OnUpdateAction = null; };
        IEnumerator Routine()
        {
            while (true)
            {
                // Yielding before the first entry means that merely starting the routine logs
                // nothing; the entry comes from a later resumption.
                yield return null;
                log.Add("routine");
            }
        }
        rt.StartRoutine(Routine());
        rt.Tweens.Value(recorder, 0, 1, 10, _ => log.Add("tween"), Ease.Linear);
        rt.Post(() => log.Add($"posted at frame {rt.Time.FrameCount}, t={rt.Time.RealTime:0.0}"));
        log.Clear(); // what the setup itself caused

        // Two steps of 0.1 make t=0.2 while the frame count reads 3, so the count runs one ahead
        // of the steps taken here.
        host.Step();
        Assert.Equal(new[]
        {
            "posted at frame 3, t=0.2",
            "routine",
            "tween",
            "fresh.start",
            "node.update",
            "doomed.disable",
            "fresh.update",
            "node.late",
            "fresh.late",
            "doomed.destroyed",
        }, log);
        Assert.DoesNotContain(doomed, rt.Root.Children);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_at_the_next_frame_in_order()
    {
        var host = new TestHost();
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // Encodes thread and position in one number: entry 37 of thread 2 is 2037, and 2037 /
            // 1000 gives back 2. The copy v is needed because the lambda runs later, when the
            // shared i has moved on. The list needs no lock, as the posted actions run inside
            // Step.
            for (int i = 0; i < 100; i++) { int v = t * 1000 + i; host.Runtime.Post(() => seen.Add(v)); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The threads have finished by now, so an empty list shows that Post only queues the work.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(400, seen.Count);
        for (int t = 0; t < 4; t++)
        {
            // Order is promised only among the posts of one thread; how the four threads
            // interleave is left open.
            var mine = seen.Where(v => v / 1000 == t).ToList();
            Assert.Equal(mine.OrderBy(v => v), mine);
        }
    }

    [Fact]
    public void A_failing_posted_action_or_hook_is_reported_and_the_frame_goes_on()
    {
        var host = new TestHost();
        var errors = new List<Exception>();
        host.Runtime.Error += errors.Add;
        var log = new List<string>();
        var a = host.Runtime.Root.Add(new RecorderNode("a", log) { OnUpdateAction = () => throw new InvalidOperationException("update") });
        host.Runtime.Root.Add(new RecorderNode("b", log));
        host.Runtime.Post(() => throw new InvalidOperationException("posted"));
        host.Runtime.Post(() => log.Add("second post"));
        host.Step();
        // Both failures arrive through the Error event, the posted one first because posted work
        // runs before updates. The checks below show that the next action, the next node and the
        // failing node's own late update still ran.
        Assert.Equal(new[] { "posted", "update" }, errors.Select(e => e.Message));
        Assert.Contains("second post", log);
        Assert.Contains("b.update", log);
        Assert.Contains("a.late", log);
    }

    [Fact]
    public void A_stalled_frame_moves_game_time_by_at_most_the_frame_limit_but_real_time_fully()
    {
        var host = new TestHost();
        host.Step(3);
        // The step of 3 exceeds MaxFrameStep, so DeltaTime is cut to that limit while the unscaled
        // and real times keep the full 3.
        Assert.Equal(Time.FrameTime.MaxFrameStep, host.Runtime.Time.DeltaTime, 9);
        Assert.Equal(3, host.Runtime.Time.UnscaledDeltaTime, 9);
        Assert.Equal(3, host.Runtime.Time.RealTime, 9);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var host = new TestHost();
        var rt = host.Runtime;
        var nodes = new List<Node>();
        for (int p = 0; p < 4; p++)
        {
            var panel = rt.Root.Add(new Widgets.FadeGroup($"panel{p}"));
            for (int r = 0; r < 10; r++)
            {
                var row = panel.Add(new Node($"row{r}"));
                row.Add(new Widgets.Label("name", "<color=red>x</color>"));
                // Collects 40 buttons, ten per panel. The loop further down uses indices 0 to 28
                // only, which all lie in the first three panels, as the fourth is hidden.
                nodes.Add(row.Add(new Widgets.Button("b")));
            }
            if (p == 3) panel.SetActive(false);
        }
        rt.Root.Add(new Widgets.ParticleEmitter("sparks"));
        var spinner = rt.Root.Add(new Spinner());
        for (int i = 0; i < 10; i++)
        {
            var node = nodes[i * 3];
            // Declared before the assignment so that the completion callbacks can capture it; they
            // run after the tween has been stored, and restart the same object instead of creating
            // another.
            Tween? t = null;
            t = i % 2 == 0
                ? rt.Tweens.ScaleTo(node, new System.Numerics.Vector2(1.2f), 0.2 + i * 0.05, Ease.EaseOutBack, () => { node.Scale = System.Numerics.Vector2.One; t!.Restart(); })
                : rt.Tweens.MoveAlong(node, new[] { new System.Numerics.Vector2(5, 0), default }, 0.3, Ease.Default, () => t!.Restart());
            rt.StartRoutine(Repeat(i % 2 == 0 ? Wait.Seconds(0.1 * i) : Wait.Frames(i)), nodes[i * 3 + 1]);
        }
        static IEnumerator Repeat(Wait wait)
        {
            // Yields the one Wait it was given again and again, since a new one per round could
            // count as an allocation.
            while (true) { yield return wait; yield return null; }
        }

        // Warm-up: lists reach their final capacity and one-time allocations happen before the
        // measurement starts. The counter covers this thread only, so tests running in parallel do
        // not disturb it.
        for (int i = 0; i < 300; i++) host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: with no updates running, nothing would be allocated
        // either.
        Assert.True(spinner.Rotation != 0);
    }

    private sealed class Spinner : Node
    {
        protected internal override void Update(double deltaTime) => Rotation += (float)deltaTime;
        protected internal override void LateUpdate(double deltaTime) => Alpha = 1;
    }

    /// <summary>
    /// Overrides LateUpdate alone, to show that a node without an Update of its own still gets its
    /// late hook.
    /// </summary>
    private sealed class LateOnly(List<string> log) : Node("late-only")
    {
        protected internal override void LateUpdate(double deltaTime) => log.Add("late-only.late");
    }

    [Fact]
    public void Per_frame_hooks_follow_a_node_as_it_moves_through_the_tree()
    {
        var host = new TestHost();
        var log = new List<string>();
        // Add returns the node just added, so a is the inner node "a1" and a.Parent is the node
        // "a".
        var a = host.Runtime.Root.Add(new Node("a")).Add(new Node("a1"));
        var b = host.Runtime.Root.Add(new Node("b"));
        var mover = a.Add(new Node("holder")).Add(new RecorderNode("m", log));
        b.Add(new LateOnly(log));
        host.Step();
        // Counts the updates since the last call and empties the log, so each assertion speaks
        // only of the steps just before it.
        int Updates() { int n = log.Count(l => l == "m.update"); log.Clear(); return n; }
        Assert.Equal(1, Updates());

        mover.SetParent(b, 0);
        host.Step();
        Assert.Equal(1, Updates());
        mover.SetParent(null);
        host.Step();
        Assert.Equal(0, Updates());
        a.Add(mover);
        host.Step();
        Assert.Equal(1, Updates());
        // Destroys the outer node; mover hangs two levels below a.Parent's child and must stop
        // with the rest of the subtree.
        a.Parent!.Destroy();
        host.Step();
        Assert.Equal(0, Updates());

        b.Add(mover = new RecorderNode("m", log));
        host.Step(); // starts, then updates
        host.Step();
        Assert.Equal(2, Updates());
        host.Step();
        // The log was emptied by the count above, so this entry can only come from the last step.
        Assert.Contains("late-only.late", log);
    }
}
