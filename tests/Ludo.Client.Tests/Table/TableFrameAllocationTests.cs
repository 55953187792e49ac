using System.Text.Json.Nodes;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

/// <summary>A turn's frames at the table, the ring's pulse and its locked last seconds included, feed the garbage
/// collector nothing (frames that talk to the network aside).</summary>
[Collection(HubCollection.Name)]
public sealed class TableFrameAllocationTests
{
    [Fact]
    public void Frames_of_a_running_turn_ring_allocate_nothing()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Send("UTS", """{"nt":0,"turnTime":30}""");
        f.RunFor(20); // the opening tweens, the turn's start and every lazily made object
        var hub = f.Hub;
        int requests = hub.Http.Requests.Count, emitted = hub.Socket.Emitted.Count;
        bool networkBefore = false;
        long quietBytes = 0;
        int quietFrames = 0;
        for (int i = 0; i < 9 * 50; i++) // 9 seconds at 50 frames a second: the pulse, the lock, the end
        {
            int sounds = hub.Sound.Effects.Count;
            long start = GC.GetAllocatedBytesForCurrentThread();
            hub.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            int nowRequests = hub.Http.Requests.Count, nowEmitted = hub.Socket.Emitted.Count;
            bool network = nowRequests != requests || nowEmitted != emitted;
            (requests, emitted) = (nowRequests, nowEmitted);
            // The recording sound player's list grows now and then as the timer ticks: the fake's bookkeeping.
            bool fakeGrew = hub.Sound.Effects.Count != sounds && bytes > 0;
            if (!network && !networkBefore && !fakeGrew)
            {
                quietFrames++;
                quietBytes += bytes;
            }
            networkBefore = network;
        }
        Assert.True(f.Table.isDiceRolled, "the turn did not reach its locked end");
        Assert.True(quietFrames > 400, $"only {quietFrames} quiet frames");
        Assert.Equal(0, quietBytes);
    }
}
