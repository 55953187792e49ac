/*
 * Drives the client's socket hub through a fake socket and checks both directions of its traffic.
 * An outgoing call to SocketHandler_OnSocketEmit is read back from the fixture's requests. An
 * incoming "res" is raised on the fake socket and observed through the static GS.OnSocketResponse
 * event, but not before a frame has been stepped. The encrypted cases use the hub's own AESEncrypt
 * and AESDecrypt as the other end of the link, so they prove that the two directions agree with
 * each other.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Client.Tests.Hub;

/// <summary>What goes out as "req" and what a "res" does, plain and encrypted, including bad input.</summary>
[Collection(HubCollection.Name)]
public sealed class RequestResponseTests
{
    /// <summary>
    /// Filled by the handler that Fixture attaches. xUnit builds a new instance of the class per
    /// test case, so the list starts empty and Assert.Single counts one test's responses.
    /// </summary>
    private readonly List<JsonObject> _received = new();

    private HubFixture Fixture(bool encrypt)
    {
        var f = new HubFixture(s => s.Encrypt = encrypt);
        GS.OnSocketResponse += _received.Add;
        return f;
    }

    [Fact]
    public void Plain_request_is_the_envelope_with_en_first_and_data_second()
    {
        var f = Fixture(encrypt: false);
        f.Hub.SocketHandler_OnSocketEmit("chipsHistory", new JsonObject { ["_id"] = "" });
        var sent = Assert.Single(f.Requests);
        Assert.Equal("""{"en":"chipsHistory","data":{"_id":""}}""", sent.ToJsonString());

        // Without clearing, the first request would still be in the list and the Assert.Single
        // below would find two.
        f.Socket.ClearEmitted();
        f.Hub.SocketHandler_OnSocketEmit("RJT", new JsonObject { ["_id"] = "u1", ["tbid"] = "t9" });
        Assert.Equal("""{"en":"RJT","data":{"_id":"u1","tbid":"t9"}}""", Assert.Single(f.Requests).ToJsonString());
    }

    [Fact]
    public void A_flood_of_responses_is_handled_over_several_frames_in_order_within_the_frame_budget()
    {
        // A separate clock measures the cost of the work. It moves only when the handler advances
        // it, so the frame budget is spent by a known amount per response and the result does not
        // depend on the speed of the machine.
        var work = new FakeTimeProvider();
        var f = new HubFixture(workClock: work);
        var handled = new List<int>();
        GS.OnSocketResponse += env =>
        {
            handled.Add(env["data"]!["n"]!.GetValue<int>());
            work.Advance(TimeSpan.FromMicroseconds(100)); // each response costs a tenth of a millisecond
        };
        var alertsBefore = f.Game.PopupLayer!.Children.Count;
        // The whole flood is raised before the first Step, so the backlog is complete when the
        // frames begin.
        for (int i = 0; i < 5000; i++)
            f.Socket.Raise("res", new JsonObject { ["en"] = "e" + i, ["data"] = new JsonObject { ["n"] = i } });

        // Budget divided by cost gives the number of responses that fit in a frame. With a budget
        // of 5 ms, for example, it would be 50, and 5000 responses would take 100 frames. The
        // integer division in the final check expects perFrame to divide 5000 evenly; a budget
        // that leaves a remainder needs one frame more than the check allows.
        int perFrame = (int)(f.Host.Runtime.PostedWorkBudget / TimeSpan.FromMicroseconds(100));
        int frames = 0;
        // The limit of 1000 frames ends the loop if handling stalls, so the test fails instead of
        // hanging.
        while (handled.Count < 5000 && frames < 1000)
        {
            int before = handled.Count;
            long start = work.GetTimestamp();
            f.Host.Step();
            frames++;
            Assert.InRange(handled.Count - before, 1, perFrame);
            Assert.True(work.GetElapsedTime(start) <= f.Host.Runtime.PostedWorkBudget);
        }
        Assert.Equal(5000 / perFrame, frames);
        Assert.Equal(Enumerable.Range(0, 5000), handled);
    }

    [Fact]
    public void Encrypted_request_is_a_wrapper_whose_data_decrypts_to_the_compact_envelope()
    {
        var f = Fixture(encrypt: true);
        f.Hub.SocketHandler_OnSocketEmit("chipsHistory", new JsonObject { ["_id"] = "" });
        var wrapper = Assert.IsType<JsonObject>(Assert.Single(f.Requests));
        // A JsonObject enumerates its properties, so this proves that "data" is the sole key and
        // that the event name does not travel in the clear beside it.
        Assert.Single(wrapper);
        var text = wrapper["data"]!.GetValue<string>();
        Assert.Equal("""{"en":"chipsHistory","data":{"_id":""}}""", f.Hub.AESDecrypt(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\"")]
    [InlineData("\"\"\"")]
    public void Encrypted_response_is_read_even_with_extra_quotes_around_the_cipher_text(string quotes)
    {
        var f = Fixture(encrypt: true);
        var cipher = f.Hub.AESEncrypt("""{"en":"hello","data":{"n":1}}""");
        f.Respond(new JsonObject { ["data"] = quotes + cipher + quotes });
        var env = Assert.Single(_received);
        Assert.Equal("hello", env["en"]!.GetValue<string>());
    }

    /// <summary>
    /// The flag selects the hub's mode, because a payload that is bad for one mode is not always
    /// bad for the other. The plain rows are not objects at all; the encrypted rows fail at
    /// different stages, from a wrapper of the wrong shape to text that cannot be decrypted.
    /// </summary>
    public static TheoryData<bool, JsonNode?> BadResponses => new()
    {
        { false, JsonValue.Create(42) },
        { false, new JsonArray(1, 2) },
        { false, null },
        { true, new JsonObject { ["data"] = "not base64 at all!" } },
        { true, new JsonObject { ["data"] = "QUJDREVGR0hJSktMTU5PUA==" } }, // valid Base64, not our cipher text
        { true, new JsonObject { ["nodata"] = 1 } },
        { true, JsonValue.Create("text") },
    };

    [Theory]
    [MemberData(nameof(BadResponses))]
    public void Bad_responses_are_dropped_and_the_next_good_one_is_handled(bool encrypt, JsonNode? payload)
    {
        var f = Fixture(encrypt);
        int errors = 0;
        f.Host.Runtime.Error += _ => errors++;
        // Raised on the socket directly, since the payload may be null, a number or an array. The
        // Step after it is needed, or the empty list would merely mean that nothing had been
        // handled yet.
        f.Socket.Raise("res", payload);
        f.Host.Step();
        Assert.Empty(_received);
        var good = new JsonObject { ["en"] = "ok", ["data"] = new JsonObject() };
        f.Respond(encrypt ? new JsonObject { ["data"] = f.Hub.AESEncrypt(good.ToJsonString()) } : good);
        Assert.Single(_received);
        Assert.Equal(0, errors);
    }

    [Theory]
    [InlineData("""{"en":"somethingNew","data":{"x":1}}""")]
    [InlineData("""{"data":{}}""")]
    [InlineData("""{"en":"userLogin","status":"error"}""")]
    [InlineData("""{"en":"tableList","status":"error","message":"Game stopped","data":{"gameStatus":"stop"}}""")]
    [InlineData("""{"en":"userLogin","data":"not an object"}""")]
    [InlineData("""{"en":"userLogin"}""")]
    public void Unknown_events_and_missing_fields_never_break_the_frame_loop(string json)
    {
        var f = Fixture(encrypt: false);
        int errors = 0;
        f.Host.Runtime.Error += _ => errors++;
        f.Respond(JsonNode.Parse(json)!.AsObject());
        f.Host.RunFor(1);
        Assert.Equal(0, errors);
        // The message must still reach the listeners. Otherwise a hub that dropped these inputs
        // early would also pass with zero errors.
        Assert.Single(_received);
    }

    [Fact]
    public void A_request_made_while_disconnected_is_dropped_not_queued()
    {
        var f = Fixture(encrypt: false);
        f.Socket.ConnectSucceeds = false;
        f.Socket.IsConnected = false;
        f.Hub.SocketHandler_OnSocketEmit("chipsHistory", new JsonObject());
        // The link comes back before the frames run, so a request that had been queued would have
        // its chance to go out in that half second.
        f.Socket.IsConnected = true;
        f.Host.RunFor(0.5);
        Assert.Empty(f.Requests);
    }

    [Fact]
    public void Encryption_failure_drops_only_that_request()
    {
        var f = Fixture(encrypt: true);
        f.Hub.EncIvString = "";
        f.Hub.SocketHandler_OnSocketEmit("chipsHistory", new JsonObject());
        Assert.Empty(f.Requests);
        // The same hub sends the same request once the setting is restored. A single request in
        // the list shows both that the failure left nothing broken and that the failed request was
        // not kept for later, which would make two.
        f.Hub.EncIvString = f.Settings.EncIv;
        f.Hub.SocketHandler_OnSocketEmit("chipsHistory", new JsonObject());
        Assert.Single(f.Requests);
    }

    [Fact]
    public void Debug_log_masks_passwords_at_any_depth()
    {
        var f = new HubFixture(s => s.DebugLog = true);
        var lines = new List<string>();
        // LineWritten is a static event, so the finally block below detaches the handler even when
        // the test throws. A handler left behind would go on collecting the lines of later tests.
        GameLog.LineWritten += lines.Add;
        try
        {
            f.Hub.SocketHandler_OnSocketEmit("changePassword", new JsonObject
            {
                ["password"] = "old-secret",
                ["nested"] = new JsonObject { ["newPassword"] = "new-secret", ["list"] = new JsonArray(new JsonObject { ["password"] = "deep" }) },
            });
            f.Respond(new JsonObject { ["en"] = "userLogin", ["data"] = new JsonObject { ["password"] = "echoed-secret" } });
        }
        finally { GameLog.LineWritten -= lines.Add; }
        var all = string.Join("\n", lines);
        // Both directions must have been logged before the absence of the secrets means anything:
        // an empty log would pass the loop below.
        Assert.Contains("[SocketIO] SEND : ", all);
        Assert.Contains("Received: ", all);
        foreach (var secret in new[] { "old-secret", "new-secret", "deep", "echoed-secret" })
            Assert.DoesNotContain(secret, all);
    }
}
