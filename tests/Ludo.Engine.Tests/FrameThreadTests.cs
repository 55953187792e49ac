using System.Collections;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tests;

/// <summary>The rule that the node tree, routines and tweens change only on the thread that runs the frames.</summary>
public class FrameThreadTests
{
    private static Exception? OnOtherThread(Action action)
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { error = ex; }
        });
        t.Start();
        t.Join();
        return error;
    }

    [Fact]
    public void The_checker_passes_on_the_frame_thread_and_fails_on_any_other()
    {
        var host = new TestHost();
        Assert.True(host.Runtime.IsFrameThread);
        host.Runtime.CheckFrameThread("test");
        var error = OnOtherThread(() => host.Runtime.CheckFrameThread("Something"));
        var ex = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith("Something on thread", ex.Message);
    }

    [Fact]
    public void The_frame_thread_is_the_one_that_ran_the_latest_frame()
    {
        var host = new TestHost();
        int otherThread = 0;
        Assert.Null(OnOtherThread(() => { host.Step(); otherThread = Environment.CurrentManagedThreadId; }));
        Assert.Equal(otherThread, host.Runtime.FrameThreadId);
        Assert.False(host.Runtime.IsFrameThread);
        host.Step();
        Assert.True(host.Runtime.IsFrameThread);
    }

    private static IEnumerator Forever() { while (true) yield return null; }

    public static TheoryData<string, Action<Runtime, Node>> Changes => new()
    {
        { "add a child", (rt, n) => n.Add(new Node("child")) },
        { "remove a child", (rt, n) => n.Children[0].SetParent(null) },
        { "destroy", (rt, n) => n.Destroy() },
        { "start a routine", (rt, n) => rt.StartRoutine(Forever(), n) },
        { "start a tween", (rt, n) => rt.Tweens.Value(n, 0, 1, 1, _ => { }) },
    };

    /// <summary>Debug builds refuse these changes off the frame thread; release builds leave them unchecked.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_off_the_frame_thread_fail_in_debug_builds(string change, Action<Runtime, Node> act)
    {
        var host = new TestHost();
        var node = host.Runtime.Root.Add(new Node(change));
        node.Add(new Node("first"));
        var error = OnOtherThread(() => act(host.Runtime, node));
#if DEBUG
        Assert.IsType<InvalidOperationException>(error);
#else
        Assert.Null(error);
#endif
        // On the frame thread the same change is always allowed.
        var fresh = host.Runtime.Root.Add(new Node(change));
        fresh.Add(new Node("first"));
        act(host.Runtime, fresh);
    }

    [Fact]
    public void A_detached_tree_may_be_built_on_any_thread()
    {
        var host = new TestHost();
        Node? built = null;
        Assert.Null(OnOtherThread(() => { built = new Node("panel"); built.Add(new Node("label")); }));
        host.Runtime.Root.Add(built!);
        Assert.Single(built!.Children);
    }
}
