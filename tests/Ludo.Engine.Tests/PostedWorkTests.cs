using System.Collections;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Engine.Tests;

/// <summary>Posted work runs within a per-frame budget measured on an injected stopwatch, in the order posted.</summary>
public class PostedWorkTests
{
    /// <summary>Each posted item costs <paramref name="costMicros"/> of stopwatch time; the budget is the default 4 ms.</summary>
    [Theory]
    [InlineData(10, 5000, 400)]   // cheap items: 400 a frame
    [InlineData(1000, 10, 4)]     // 1 ms items: 4 a frame
    [InlineData(4000, 3, 1)]      // an item that spends the whole budget: one a frame
    [InlineData(50_000, 3, 1)]    // one far over the budget still runs, alone
    [InlineData(0, 5000, 5000)]   // work that costs nothing all runs at once
    public void Items_run_until_the_budget_is_spent_and_the_rest_follow_in_order(int costMicros, int count, int perFrame)
    {
        var work = new FakeTimeProvider();
        var host = new TestHost(workClock: work);
        var seen = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int v = i;
            host.Runtime.Post(() => { seen.Add(v); work.Advance(TimeSpan.FromTicks(costMicros * 10L)); });
        }
        int frames = 0;
        while (seen.Count < count)
        {
            int before = seen.Count;
            host.Step();
            frames++;
            Assert.Equal(Math.Min(perFrame, count - before), seen.Count - before);
            Assert.Equal(seen.Count - before, host.Runtime.PostedRunLastFrame);
        }
        Assert.Equal(Enumerable.Range(0, count), seen);
        Assert.Equal((count + perFrame - 1) / perFrame, frames);
        Assert.Equal(0, host.Runtime.PostedCount);
    }

    [Fact]
    public void Work_posted_by_posted_work_and_by_other_threads_keeps_one_order()
    {
        var work = new FakeTimeProvider();
        var host = new TestHost(workClock: work);
        host.Runtime.PostedWorkBudget = TimeSpan.FromMilliseconds(2);
        var seen = new List<string>();
        void Item(string name) => host.Runtime.Post(() => { seen.Add(name); work.Advance(TimeSpan.FromMilliseconds(1)); });
        host.Runtime.Post(() => { seen.Add("a"); Item("a.child"); work.Advance(TimeSpan.FromMilliseconds(1)); });
        Item("b");
        Item("c");
        var other = new Thread(() => Item("d"));
        other.Start();
        other.Join();
        host.Step();
        Assert.Equal(new[] { "a", "b" }, seen);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d" }, seen);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d", "a.child" }, seen);
    }

    [Fact]
    public void Routines_and_updates_still_run_in_a_frame_whose_posted_work_spent_the_budget()
    {
        var work = new FakeTimeProvider();
        var host = new TestHost(workClock: work);
        int routineSteps = 0;
        IEnumerator Body() { while (true) { routineSteps++; yield return null; } }
        host.Runtime.StartRoutine(Body());
        int before = routineSteps;
        for (int i = 0; i < 3; i++) host.Runtime.Post(() => work.Advance(TimeSpan.FromSeconds(1)));
        host.Step();
        Assert.Equal(2, host.Runtime.PostedCount);
        Assert.Equal(before + 1, routineSteps);
    }
}
