/*
 * Checks the easing curves and the life of a tween: stepping, completion, delay, pause, stop and
 * restart. Tests start tweens through Runtime.Tweens on a node under the root and advance a
 * TestHost, whose constructor argument is the length of a frame in seconds. Because frames are
 * fixed, positions and callback counts can be worked out by hand. Tweens.Count shows whether ended
 * tweens have left the runner and whether a restarted one is held only once.
 */
using System.Numerics;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Engine.Tests;

public class TweenTests
{
    // Classic tweening formulas; the exponential curves start and end a hair off 0 and 1 (the tween snaps at its end).
    [Theory]
    [InlineData(Ease.Linear, 0.0, 0.0)]
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.Linear, 0.75, 0.75)]
    [InlineData(Ease.Linear, 1.0, 1.0)]
    [InlineData(Ease.EaseOutBack, 0.0, 0.0)]
    [InlineData(Ease.EaseOutBack, 0.25, 0.8174096875)]
    [InlineData(Ease.EaseOutBack, 0.5, 1.0876975)]
    [InlineData(Ease.EaseOutBack, 0.75, 1.0641365625)]
    [InlineData(Ease.EaseOutBack, 1.0, 1.0)]
    [InlineData(Ease.EaseInBack, 0.0, 0.0)]
    [InlineData(Ease.EaseInBack, 0.25, -0.0641365625)]
    [InlineData(Ease.EaseInBack, 0.5, -0.0876975)]
    [InlineData(Ease.EaseInBack, 0.75, 0.1825903125)]
    [InlineData(Ease.EaseInBack, 1.0, 1.0)]
    [InlineData(Ease.EaseOutExpo, 0.0, 0.0)]
    [InlineData(Ease.EaseOutExpo, 0.25, 0.8232233047)]
    [InlineData(Ease.EaseOutExpo, 0.5, 0.96875)]
    [InlineData(Ease.EaseOutExpo, 0.75, 0.9944757283)]
    [InlineData(Ease.EaseOutExpo, 1.0, 0.9990234375)]
    [InlineData(Ease.EaseInExpo, 0.0, 0.0009765625)]
    [InlineData(Ease.EaseInExpo, 0.25, 0.0055242717)]
    [InlineData(Ease.EaseInExpo, 0.5, 0.03125)]
    [InlineData(Ease.EaseInExpo, 0.75, 0.1767766953)]
    [InlineData(Ease.EaseInExpo, 1.0, 1.0)]
    [InlineData(Ease.Linear, -1.0, 0.0)] // progress is clamped
    [InlineData(Ease.Linear, 2.0, 1.0)]
    public void Curves_have_their_classic_values(Ease ease, double t, double expected)
    {
        // For example, EaseOutExpo at 0.25 is 1 - 2^-2.5 = 0.8232, and at 1 it is 1 - 2^-10, just
        // short of 1.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-9);
    }

    [Fact]
    public void A_tween_without_a_named_curve_uses_ease_out_expo()
    {
        Assert.Equal(Ease.EaseOutExpo, Ease.Default);
        var host = new TestHost(0.25);
        var node = host.Runtime.Root.Add(new Node());
        // No ease is passed, so one 0.25 s frame of a 1 s move must land at 82.32 on the default
        // curve.
        host.Runtime.Tweens.MoveTo(node, new Vector2(100, 0), 1);
        host.Step();
        Assert.Equal(100 * 0.8232233047, node.Position.X, 3);
    }

    [Fact]
    public void ScaleTo_and_MoveTo_end_exactly_at_the_target_and_complete_once()
    {
        var host = new TestHost();
        // Fractions such as 0.1 and 0.7 have no exact float form, so start plus difference could
        // miss the target by a rounding error. The exact comparisons below therefore need the
        // tween to assign the target itself at its end.
        var node = host.Runtime.Root.Add(new Node { Scale = new(0.1f, 0.9f), Position = new(0.1f, 0.9f) });
        var scaleTarget = new Vector2(0.7f, 0.3f);
        var moveTarget = new Vector2(1.3f, -0.7f);
        int scaled = 0, moved = 0;
        host.Runtime.Tweens.ScaleTo(node, scaleTarget, 0.5, Ease.EaseOutBack, () => scaled++);
        host.Runtime.Tweens.MoveTo(node, moveTarget, 0.7, Ease.EaseInExpo, () => moved++);

        // 0.45 s is short of both durations; the further second passes both ends with frames to
        // spare, so a second completion call would be counted.
        host.RunFor(0.45);
        Assert.Equal(0, scaled);
        host.RunFor(1);
        Assert.Equal(scaleTarget, node.Scale);
        Assert.Equal(moveTarget, node.Position);
        Assert.Equal(1, scaled);
        Assert.Equal(1, moved);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void Value_reports_each_step_and_ends_exactly_at_to_before_completing()
    {
        var host = new TestHost(0.25);
        var owner = host.Runtime.Root.Add(new Node());
        var seen = new List<string>();
        // Four frames give 0.1 + 0.6 * 0.25 = 0.25, then 0.4, 0.55 and 0.7, followed by done: five
        // entries.
        host.Runtime.Tweens.Value(owner, 0.1f, 0.7f, 1, v => seen.Add(v.ToString("R")), Ease.Linear, () => seen.Add("done"));
        host.RunFor(2);
        Assert.Equal(5, seen.Count);
        Assert.Equal(new[] { 0.25f, 0.4f, 0.55f }, seen.Take(3).Select(float.Parse).Select(v => MathF.Round(v, 5)));
        // The middle values are rounded before comparing, but the last must match 0.7f to the last
        // bit, hence the round-trip format.
        Assert.Equal(0.7f.ToString("R"), seen[3]);
        Assert.Equal("done", seen[4]);
    }

    [Fact]
    public void MoveAlong_passes_through_every_path_point()
    {
        // The node's own position is the start, so four points make four segments, and a 0.25 s
        // frame covers one of them. Segments take equal time whatever their length: the last is
        // about 71 units long, the others 100.
        var host = new TestHost(0.25);
        var node = host.Runtime.Root.Add(new Node { Position = new(0, 0) });
        var path = new[] { new Vector2(100, 0), new Vector2(100, 100), new Vector2(0, 100), new Vector2(50, 50) };
        int done = 0;
        host.Runtime.Tweens.MoveAlong(node, path, 1, Ease.Linear, () => done++);
        foreach (var point in path)
        {
            host.Step();
            Assert.Equal(point.X, node.Position.X, 3);
            Assert.Equal(point.Y, node.Position.Y, 3);
        }
        Assert.Equal(path[^1], node.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void MoveAlong_curves_between_points_rather_than_cutting_corners()
    {
        var host = new TestHost(0.125);
        var node = host.Runtime.Root.Add(new Node());
        host.Runtime.Tweens.MoveAlong(node, new[] { new Vector2(100, 0), new Vector2(100, 100) }, 0.5, Ease.Linear);
        host.Step(); // a quarter of the way: half way to the first point, off the straight line
        // Start and first point both have y = 0, so a straight path would keep y at 0 here; any
        // other value comes from the curve bending towards the next point.
        Assert.NotEqual(0, node.Position.Y, 3);
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_stops_without_completing()
    {
        var host = new TestHost(0.1);
        var node = host.Runtime.Root.Add(new Node());
        int done = 0;
        host.Runtime.Tweens.MoveTo(node, new Vector2(100, 0), 1, Ease.Linear, () => done++);
        host.Step();
        node.Destroy();
        // Taken after one frame, with the tween under way, so any later step would move the node
        // away from it.
        var where = node.Position;
        host.RunFor(2);
        Assert.Equal(where, node.Position);
        Assert.Equal(0, done);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_tween_pauses_while_its_node_is_inactive()
    {
        var host = new TestHost(0.1);
        var node = host.Runtime.Root.Add(new Node());
        host.Runtime.Tweens.MoveTo(node, new Vector2(100, 0), 1, Ease.Linear);
        host.Step();
        node.SetActive(false);
        host.RunFor(3);
        // Three seconds pass, longer than the whole tween, yet x stays at the 10 reached before.
        Assert.Equal(10, node.Position.X, 3);
        node.SetActive(true);
        host.Step();
        // One more frame gives 20: the tween goes on from where it paused and doesn't catch up on
        // the missed time.
        Assert.Equal(20, node.Position.X, 3);
    }

    [Fact]
    public void StopAll_stops_the_nodes_tweens_without_completion_and_leaves_others_running()
    {
        var host = new TestHost(0.1);
        var a = host.Runtime.Root.Add(new Node("a"));
        var b = host.Runtime.Root.Add(new Node("b"));
        int done = 0;
        var ta1 = host.Runtime.Tweens.MoveTo(a, new Vector2(100, 0), 1, Ease.Linear, () => done++);
        host.Step();
        // Started between frames, so StopAll must also find a tween that has not had its first
        // step; the scale staying at one proves that it did.
        var ta2 = host.Runtime.Tweens.ScaleTo(a, Vector2.Zero, 1, Ease.Linear, () => done++); // not yet advanced
        var tb = host.Runtime.Tweens.MoveTo(b, new Vector2(100, 0), 1, Ease.Linear, () => done++);
        host.Runtime.Tweens.StopAll(a);
        // Both handles report the stop at once, before another frame runs.
        Assert.False(ta1.IsRunning);
        Assert.False(ta2.IsRunning);
        host.RunFor(2);
        Assert.Equal(10, a.Position.X, 3);
        Assert.Equal(Vector2.One, a.Scale);
        Assert.True(!tb.IsRunning && b.Position == new Vector2(100, 0));
        // The single completion is that of b.
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_delayed_real_time_tween_ignores_the_time_scale()
    {
        var host = new TestHost(0.1);
        // With a scale of 0, scaled time stands still, so only a tween on real time can move.
        host.Runtime.Time.TimeScale = 0;
        var node = host.Runtime.Root.Add(new Node());
        var t = host.Runtime.Tweens.MoveTo(node, new Vector2(100, 0), 1, Ease.Linear);
        t.UseRealTime = true;
        // Both settings are made after MoveTo but before the first frame, and still take effect.
        // The first 0.5 s is spent on the delay, the next covers half of the 1 s move, giving 50.
        t.Delay = 0.5;
        host.RunFor(0.5);
        Assert.Equal(0, node.Position.X, 3);
        host.RunFor(0.5);
        Assert.Equal(50, node.Position.X, 3);
    }

    [Fact]
    public void A_completion_callback_may_restart_the_tween()
    {
        var host = new TestHost(0.1);
        var node = host.Runtime.Root.Add(new Node());
        int loops = 0;
        void Loop()
        {
            loops++;
            // Without this reset the next lap would run from 10 to 10.
            node.Position = Vector2.Zero;
            host.Runtime.Tweens.MoveTo(node, new Vector2(10, 0), 0.5, Ease.Linear, Loop);
        }
        host.Runtime.Tweens.MoveTo(node, new Vector2(10, 0), 0.5, Ease.Linear, Loop);
        host.RunFor(2);
        // A lap takes 5 frames and 2 s is 20 frames, so four laps fit only if a tween started in a
        // callback takes its first step in the very next frame. The fourth callback has just added
        // another, which is the one counted below.
        Assert.Equal(4, loops);
        Assert.Equal(1, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void An_exception_in_a_callback_is_reported_and_ends_only_that_tween()
    {
        var host = new TestHost(0.1);
        var errors = new List<Exception>();
        // Exceptions from callbacks arrive at this event instead of escaping from Step.
        host.Runtime.Error += errors.Add;
        var node = host.Runtime.Root.Add(new Node());
        var bad = host.Runtime.Tweens.Value(node, 0, 1, 1, _ => throw new InvalidOperationException("bad"));
        // Shares the node with the failing tween, so its step to x = 1 shows that the error ends
        // neither the frame nor the node's other tweens.
        var good = host.Runtime.Tweens.MoveTo(node, new Vector2(10, 0), 1, Ease.Linear);
        host.Step();
        Assert.Single(errors);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Equal(1, node.Position.X, 3);
    }

    [Fact]
    public void Restart_from_the_completion_callback_loops_the_same_tween()
    {
        var host = new TestHost(0.1);
        var node = host.Runtime.Root.Add(new Node());
        int loops = 0;
        // Declared before the assignment because the callback captures the variable; by the time
        // it runs, MoveTo has returned and the variable is set.
        Tween? tween = null;
        tween = host.Runtime.Tweens.MoveTo(node, new Vector2(10, 0), 0.5, Ease.Linear, () =>
        {
            loops++;
            node.Position = Vector2.Zero;
            tween!.Restart();
        });
        host.RunFor(2);
        Assert.Equal(4, loops);
        Assert.True(tween.IsRunning);
        // The same object is running again and is held once, not once per lap.
        Assert.Equal(1, host.Runtime.Tweens.Count);
        host.RunFor(0.3);
        // Three frames into the fifth lap of five: 10 * 0.3 / 0.5 = 6.
        Assert.Equal(6, node.Position.X, 3);
    }

    [Fact]
    public void Restart_begins_again_with_the_delay_from_the_nodes_current_state()
    {
        var host = new TestHost(0.1);
        var node = host.Runtime.Root.Add(new Node());
        var tween = host.Runtime.Tweens.MoveTo(node, new Vector2(10, 0), 1, Ease.Linear);
        tween.Delay = 0.2;
        // 0.2 s of delay and 0.5 s of movement bring x to 5.
        host.RunFor(0.7);
        Assert.Equal(5, node.Position.X, 3);
        tween.Restart(); // while running: from x=5 over the same second, after the same delay
        host.RunFor(0.2);
        Assert.Equal(5, node.Position.X, 3);
        host.RunFor(0.5);
        // Half of the way that remains from 5 to 10. Had the old start been kept, x would be 5
        // here.
        Assert.Equal(7.5, node.Position.X, 3);
        Assert.Equal(1, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_stopped_or_finished_tween_can_be_restarted_once_and_runs_once_per_frame()
    {
        var host = new TestHost(0.1);
        var node = host.Runtime.Root.Add(new Node());
        var seen = new List<float>();
        var tween = host.Runtime.Tweens.Value(node, 0, 1, 0.5, seen.Add, Ease.Linear);
        host.Step();
        tween.Stop();
        // Restarting twice must not enter the tween twice, or the next frame would report two
        // values instead of one.
        tween.Restart();
        tween.Restart();
        host.Step();
        Assert.Equal(2, seen.Count); // not stepped twice in a frame
        host.RunFor(1);
        Assert.False(tween.IsRunning);
        // The same check for a tween that ended by itself. The last value, 0.1 / 0.5 = 0.2, shows
        // that it began again from the start.
        tween.Restart();
        tween.Restart();
        host.Step();
        Assert.Equal(1, host.Runtime.Tweens.Count);
        Assert.Equal(0.2f, seen[^1], 5);
    }

    [Fact]
    public void Restart_does_nothing_once_the_node_is_destroyed()
    {
        var host = new TestHost(0.1);
        var node = host.Runtime.Root.Add(new Node());
        var tween = host.Runtime.Tweens.MoveTo(node, new Vector2(10, 0), 1, Ease.Linear);
        node.Destroy();
        // Lets a frame pass after the destruction, so Restart is called on a tween whose node is
        // already gone; it must neither throw nor add the tween again.
        host.Step();
        tween.Restart();
        Assert.False(tween.IsRunning);
        host.Step();
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }
}
