using System.Text.Json.Nodes;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

/// <summary>The frames in which the dice spins and tokens walk, capture and run home feed the garbage collector
/// nothing; only the frames that talk to the network (a server event's JSON, the keep-alive) may allocate.</summary>
[Collection(HubCollection.Name)]
public sealed class BoardFrameAllocationTests
{
    private static int[] P(string positions) => positions.Split(' ').Select(int.Parse).ToArray();

    [Fact]
    public void Spinning_walking_and_capturing_frames_allocate_nothing()
    {
        var f = new BoardFixture((0, 0, P("-1 -1 -1 -1")), (1, 1, P("3 20 56 56")), (2, 2, P("-1 48 35 -1")));
        // The recording sound player of the tests keeps a list of what played; the window's keeps nothing.
        f.Hub.Hub.isSound = false;
        // A spin and a walk first, so that the flashes and every lazily made object exist.
        f.RelayedMove(2, 6, 2);
        f.RunFor(2);

        long quietBytes = 0;
        int quietFrames = 0, spinning = 0, walking = 0;
        var allocating = new List<string>();
        void Measure(double seconds)
        {
            int requests = f.Hub.Http.Requests.Count, emitted = f.Hub.Socket.Emitted.Count;
            bool networkBefore = false;
            for (double t = 0; t < seconds; t += f.Hub.Host.FrameSeconds)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                f.Hub.Host.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                // The link's keep-alive and the reachability check (and the frame that takes up their answer) talk
                // to the network, as does a frame that takes a server event.
                int nowRequests = f.Hub.Http.Requests.Count, nowEmitted = f.Hub.Socket.Emitted.Count;
                bool network = nowRequests != requests || nowEmitted != emitted;
                (requests, emitted) = (nowRequests, nowEmitted);
                bool skip = network || networkBefore || f.Hub.Host.Runtime.PostedRunLastFrame > 0;
                networkBefore = network;
                if (skip) continue;
                quietFrames++;
                quietBytes += bytes;
                if (bytes > 0) allocating.Add($"{f.Hub.Host.Clock.Now:0.00} s: {bytes} B{(f.Dice.IsSpinning ? " spinning" : "")}{string.Concat(f.Tokens.Where(p => p.IsMoving).Select(p => $" {p._pin.seatIndex}.{p._pin.pinNumber} {p.CurrentLeg}"))}");
                if (f.Dice.IsSpinning) spinning++;
                if (f.Tokens.Any(p => p.IsMoving)) walking++;
            }
        }
        f.Turn(1);
        f.Respond("AD");
        Measure(1.5);
        f.Respond("RD", new JsonObject { ["dv"] = 6 });
        f.Respond("MUK", new JsonObject { ["si"] = 1, ["kukari"] = 0 }); // 3 to 9: captures seat 2's token at its 48
        Measure(4);
        f.Respond("MUK", new JsonObject { ["si"] = 1, ["kukari"] = 1 }); // 20 to 26
        Measure(1.5);
        Assert.Equal(-1, f.Token(2, 1)._pin.pinIndex);
        Assert.True(spinning > 60 && walking > 200, $"{spinning} spinning and {walking} walking frames");
        Assert.True(quietBytes == 0, $"{quietFrames} frames of the dice and the tokens allocated {quietBytes} bytes: {string.Join(", ", allocating)}");
    }
}
