using System.Text.Json.Nodes;

namespace Ludo.Client.Tests.Hub;

/// <summary>
/// A screen where nothing happens must not feed the garbage collector: a steady frame of the engine and the game
/// allocates nothing, so an idle window never pauses for a collection. Only the frames that talk to the network (the
/// link's keep-alive, the reachability check and its answer, every few seconds) may allocate.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class SteadyFrameAllocationTests
{
    private const int Frames = 300;

    public static TheoryData<string> Screens => new() { "sign-in", "dashboard" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_steady_frame_allocates_nothing(string screen)
    {
        var f = new HubFixture();
        if (screen == "dashboard")
        {
            f.Respond(JsonNode.Parse("""{"en":"userLogin","data":{"userName":"asha","chips":1234567,"bonusChips":0.4}}""")!.AsObject());
            Assert.NotNull(f.Game.Dashboard);
        }
        // Long enough for the opening tweens, the first checks and every lazily made object.
        f.Host.RunFor(12);

        int requests = f.Http.Requests.Count, emitted = f.Socket.Emitted.Count;
        bool networkBefore = false;
        long quietBytes = 0;
        int quietFrames = 0;
        var allocating = new List<string>();
        for (int i = 0; i < Frames; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            // Counted after the frame's bytes were read: the fakes' own bookkeeping allocates.
            int nowRequests = f.Http.Requests.Count, nowEmitted = f.Socket.Emitted.Count;
            bool network = nowRequests != requests || nowEmitted != emitted;
            (requests, emitted) = (nowRequests, nowEmitted);
            // A request's answer is taken up in the frame after it went out.
            if (!network && !networkBefore)
            {
                quietFrames++;
                quietBytes += bytes;
                if (bytes != 0) allocating.Add($"{f.Host.Clock.Now:0.00} s: {bytes} B");
            }
            networkBefore = network;
        }
        Assert.True(quietFrames > Frames * 9 / 10, $"only {quietFrames} of {Frames} frames were without network traffic");
        Assert.True(quietBytes == 0, $"{quietFrames} steady frames on the {screen} screen allocated {quietBytes} bytes: {string.Join(", ", allocating)}");
    }
}
