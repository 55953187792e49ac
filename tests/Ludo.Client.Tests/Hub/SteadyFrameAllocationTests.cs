using System.Text.Json.Nodes;

namespace Ludo.Client.Tests.Hub;

/// <summary>
/// A screen where nothing happens must not feed the garbage collector: every steady frame of the engine and the game
/// allocates nothing, so an idle window never pauses for a collection.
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
        // Long enough for opening tweens, the first reachability checks and every lazily made object.
        f.Host.RunFor(12);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) f.Host.Step();
        long mid = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < 3 * Frames; i++) { long a = GC.GetAllocatedBytesForCurrentThread(); f.Host.Step(); long d = GC.GetAllocatedBytesForCurrentThread() - a; if (d != 0) Console.Error.WriteLine($"F {screen} t={f.Host.Clock.Now:0.00} d={d}"); }
        Console.Error.WriteLine($"ALLOC {screen} first={mid} next3x={GC.GetAllocatedBytesForCurrentThread() - before - mid}");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{Frames} steady frames on the {screen} screen allocated {bytes} bytes ({bytes / (double)Frames:0.#} per frame)");
    }
}
