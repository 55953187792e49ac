/*
 * Drives a running server through a raw socket client and compares what comes back, often down to
 * the exact text of the frame. Most tests open a connection of their own to the one host the
 * fixture shares, so a test that changes that host undoes the change in a finally block. Ordinary
 * messages are built as JSON nodes and emitted; frames that a node cannot carry faithfully, such
 * as repeated keys or broken escapes, are sent as literal text. After an error, many tests send a
 * heartbeat or an echo on the same socket, which shows that the connection still works and that no
 * extra frame was waiting.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.Requests;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

/// <summary>"hb" and "req" over a real connection: plain and encrypted envelopes, unknown names,
/// unreadable requests, failing handlers, acknowledgements and the RequestReceived hook.</summary>
public sealed class RequestTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Must hold the key and vector the shared host runs with, because the tests use it both to
    /// wrap requests the host has to read and to open the wrapped answers.
    /// </summary>
    private static readonly PayloadCipher Cipher = new(TestCipher.Key, TestCipher.Iv);

    /// <summary>
    /// One host serves the whole class, so handlers and event observers added to it outlive the
    /// test that added them unless they are removed.
    /// </summary>
    private LudoServerHost Host => fixture.Host;

    [Fact]
    public async Task A_heartbeat_is_answered_with_hb_and_an_empty_object()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.EmitAsync("hb", new JsonObject());
        // The whole frame is compared, prefix included: 4 is the Engine.IO message type and 2 the
        // Socket.IO event type, followed by the array of event name and argument.
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync());
    }

    [Fact]
    public async Task A_plain_request_is_answered_with_a_plain_response()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{"n":1,"s":"₹ 50"}}"""));

        var res = await client.NextEventAsync("res");
        Assert.Equal("""{"en":"echo","data":{"n":1,"s":"₹ 50"}}""", res!.ToJsonString(Relaxed));
    }

    [Fact]
    public async Task An_encrypted_request_is_answered_in_the_encrypted_wrapper_and_a_later_plain_one_in_plain()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        // The request name goes inside the ciphertext; the outer object has only "data", and a
        // string there without an "en" beside it is what marks a request as encrypted.
        var wrapper = new JsonObject { ["data"] = Cipher.Encrypt("""{"en":"echo","data":{"_id":""}}""") };
        await client.EmitAsync("req", wrapper);

        var res = (await client.NextEventAsync("res"))!.AsObject();
        // The wrapper may hold no key but "data", so nothing of the answer, not even its name,
        // stands in the clear.
        Assert.Equal(["data"], res.Select(p => p.Key));
        Assert.Equal("""{"en":"echo","data":{"_id":""}}""", Cipher.Decrypt((string)res["data"]!));

        // Sent on the same connection as the encrypted request: the form of an answer follows the
        // request it belongs to and is not remembered for the connection.
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{"k":2}}"""));
        Assert.Equal("""{"en":"echo","data":{"k":2}}""", (await client.NextEventAsync("res"))!.ToJsonString());
    }

    [Fact]
    public async Task An_unknown_request_gets_an_error_response_naming_it()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"noSuchThing","data":{}}"""));

        var res = await client.NextEventAsync("res");
        // The comparison is on serialised text, so the order of the keys counts as well as their
        // values: "en", "data", "status", then "message".
        Assert.Equal("""{"en":"noSuchThing","data":{},"status":"error","message":"Unknown request: noSuchThing"}""", res!.ToJsonString());
    }

    [Theory]
    [InlineData("chat", "chat")]
    [InlineData("€", "€")]
    [InlineData("x", "x")]
    public async Task An_unknown_event_gets_one_error_response_naming_it_once(string name, string en)
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.EmitAsync(name, new JsonObject());

        var res = await client.NextEventAsync("res");
        // The expected text is built with the same default encoder as the actual one, so a name
        // like "€" is escaped alike on both sides and the comparison does not depend on how it is
        // written.
        Assert.Equal(new JsonObject { ["en"] = en, ["data"] = new JsonObject(), ["status"] = "error", ["message"] = "Unknown event." }.ToJsonString(),
            res!.ToJsonString());
        await client.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync()); // and nothing else came before it
    }

    [Theory]
    [InlineData("42[\"\\ud800\",{}]", "\\ud800")]
    [InlineData("42[\"\\ud800\"]", "\\ud800")]
    [InlineData("42[\"h\\udc00b\",{\"a\":1,\"a\":2}]", "h\\udc00b")]
    [InlineData("42[\"\\udbff\",{\"\\udbff\":1}]", "\\udbff")]
    public async Task An_event_name_that_is_not_text_is_an_unknown_event_named_by_its_spelling(string frame, string en)
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        // Sent as a literal frame so that the escape reaches the server exactly as spelled,
        // without passing through a serialiser.
        await client.SendAsync(frame);

        var res = await client.NextEventAsync("res");
        Assert.Equal(new JsonObject { ["en"] = en, ["data"] = new JsonObject(), ["status"] = "error", ["message"] = "Unknown event." }.ToJsonString(),
            res!.ToJsonString());
        await client.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync());
    }

    [Fact]
    public async Task A_heartbeat_whose_argument_has_a_key_that_is_not_text_is_still_answered_and_acknowledged()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        // The 7 after 42 is the acknowledgement id, which comes back in a frame of type 43 as
        // 437[]. The heartbeat's argument is never needed for its answer, so an unreadable key in
        // it must stop neither the answer nor the acknowledgement.
        await client.SendAsync("427[\"hb\",{\"\\ud800\":1}]");
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync());
        Assert.Equal("437[]", await client.NextAsync());
    }

    /// <summary>
    /// 65 is the first length above the 64 characters that are kept; 900,000 shows that a huge name
    /// is still answered, with a short reply, instead of ending the connection.
    /// </summary>
    [Theory]
    [InlineData(65)]
    [InlineData(900_000)]
    public async Task A_long_unknown_event_or_request_name_is_clipped_in_the_answer(int length)
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        var name = new string('n', length);
        await client.EmitAsync(name, new JsonObject());
        var unknownEvent = await client.NextEventAsync("res");
        await client.EmitAsync("req", new JsonObject { ["en"] = name, ["data"] = new JsonObject() });
        var unknownRequest = await client.NextEventAsync("res");

        // The mark comes on top of the 64 characters, so a name of 65 comes back 65 long, its last
        // "n" replaced by "…".
        var clipped = new string('n', 64) + "…";
        Assert.Equal(clipped, (string?)unknownEvent!["en"]);
        Assert.Equal("Unknown event.", (string?)unknownEvent["message"]);
        Assert.Equal(clipped, (string?)unknownRequest!["en"]);
        // The name appears twice in this answer, and the copy inside the message has to be clipped
        // as well.
        Assert.Equal("Unknown request: " + clipped, (string?)unknownRequest["message"]);
    }

    /// <summary>
    /// Two rules run through the rows. The answer is encrypted when the outer object has no
    /// readable "en" and its "data" is a string: {"data":"a"} is, while {"data":17} and
    /// {"en":"echo","data":"text"} are not. The answer's "en" is the request's own name where that
    /// could be read, otherwise "req". When a request has both a repeated key and invalid text, the
    /// repeated key is reported. The property builds a new table on each read, encrypting its
    /// wrapped rows with Cipher.
    /// </summary>
    public static TheoryData<string, string, string, bool> UnreadableRequests => new()
    {
        // frame, expected "en", expected message, answered encrypted
        { "42[\"req\",\"text\"]", "req", "The request must be a JSON object.", false },
        { "42[\"req\"]", "req", "The request must be a JSON object.", false },
        { "42[\"req\",{\"data\":{}}]", "req", "The request must be {\"en\", \"data\"} or an encrypted wrapper {\"data\"}.", false },
        { "42[\"req\",{\"en\":5,\"data\":{}}]", "req", "The request has no event name (\"en\").", false },
        { "42[\"req\",{\"en\":\"echo\",\"data\":[1]}]", "echo", "The request data must be a JSON object.", false },
        { "42[\"req\",{\"data\":\"not base64 at all!\"}]", "req", "The request could not be decrypted.", true },
        { "42[\"req\",{\"data\":\"" + new PayloadCipher("0123456789ABCDEF", TestCipher.Iv).Encrypt("{\"en\":\"echo\"}") + "\"}]",
            "req", "The request could not be decrypted.", true }, // encrypted with another key
        { "42[\"req\",{\"data\":\"" + Cipher.Encrypt("not json") + "\"}]", "req", "The request could not be decrypted.", true },
        { "42[\"req\",null]", "req", "The request must be a JSON object.", false },
        { "42[\"req\",[{\"en\":\"echo\"}]]", "req", "The request must be a JSON object.", false },
        { "42[\"req\",{\"en\":\"\",\"data\":{}}]", "req", "The request has no event name (\"en\").", false },
        { "42[\"req\",{\"en\":null,\"data\":{}}]", "req", "The request has no event name (\"en\").", false },
        { "42[\"req\",{\"en\":\"echo\",\"data\":\"text\"}]", "echo", "The request data must be a JSON object.", false },
        { "42[\"req\",{\"data\":17}]", "req", "The request must be {\"en\", \"data\"} or an encrypted wrapper {\"data\"}.", false },
        // A key given twice: the "en" is echoed when it is given once, the answer comes in the form the request came in.
        { "42[\"req\",{\"en\":\"echo\",\"data\":{\"a\":1,\"a\":2}}]", "echo", "The request gives a key twice.", false },
        { "42[\"req\",{\"en\":\"echo\",\"data\":{\"x\":{\"b\":[{\"c\":1,\"c\":1}]}}}]", "echo", "The request gives a key twice.", false },
        { "42[\"req\",{\"en\":\"echo\",\"en\":\"fail\",\"data\":{}}]", "req", "The request gives a key twice.", false },
        { "42[\"req\",{\"en\":\"echo\",\"data\":{},\"data\":{}}]", "echo", "The request gives a key twice.", false },
        { "42[\"req\",{\"data\":\"a\",\"data\":\"b\"}]", "req", "The request gives a key twice.", true },
        { "42[\"req\",{\"data\":\"" + Cipher.Encrypt("{\"en\":\"echo\",\"data\":{\"k\":1,\"k\":2}}") + "\"}]", "echo", "The request gives a key twice.", true },
        { "42[\"req\",{\"data\":\"" + Cipher.Encrypt("{\"en\":\"echo\",\"en\":\"x\"}") + "\"}]", "req", "The request gives a key twice.", true },
        // Text that is not text: an escaped lone surrogate, valid in the JSON grammar but readable as no string.
        { "42[\"req\",{\"en\":\"\\ud800\",\"data\":{}}]", "req", "The request's event name (\"en\") is not valid text.", false },
        { "42[\"req\",{\"en\":\"ec\\udc00ho\",\"data\":{\"a\":1,\"a\":2}}]", "req", "The request gives a key twice.", false },
        { "42[\"req\",{\"en\":\"echo\",\"data\":{\"\\ud800\":1}}]", "echo", "The request has a key that is not valid text.", false },
        { "42[\"req\",{\"en\":\"echo\",\"data\":{\"a\":[{\"x\\udc00y\":1}]}}]", "echo", "The request has a key that is not valid text.", false },
        { "42[\"req\",{\"\\udbff\":\"echo\",\"data\":\"x\"}]", "req", "The request has a key that is not valid text.", true },
        { "42[\"req\",{\"data\":\"\\ud800\"}]", "req", "The request could not be decrypted.", true },
        { "42[\"req\",{\"data\":\"" + Cipher.Encrypt("{\"en\":\"\\ud800\",\"data\":{}}") + "\"}]", "req", "The request's event name (\"en\") is not valid text.", true },
        { "42[\"req\",{\"data\":\"" + Cipher.Encrypt("{\"en\":\"echo\",\"data\":{\"\\ud800\":1}}") + "\"}]", "echo", "The request has a key that is not valid text.", true },
    };

    [Theory]
    [MemberData(nameof(UnreadableRequests))]
    public async Task An_unreadable_request_gets_an_error_response_and_the_connection_stays_open(
        string frame, string en, string message, bool encrypted)
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SendAsync(frame);

        var res = (await client.NextEventAsync("res"))!.AsObject();
        // An encrypted answer is opened first so that the same three checks serve both forms. An
        // answer in the wrong form fails: a plain one has no string in "data" to decrypt, and a
        // wrapped one has no "en" on the outside.
        var envelope = encrypted ? JsonNode.Parse(Cipher.Decrypt((string)res["data"]!))!.AsObject() : res;
        Assert.Equal(en, (string?)envelope["en"]);
        Assert.Equal("error", (string?)envelope["status"]);
        Assert.Equal(message, (string?)envelope["message"]);

        // The heartbeat's answer has to be the very next frame, so this also shows that the bad
        // request drew a single response.
        await client.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync());
    }

    /// <summary>
    /// Runs with the debug log off and on because writing a message to the log means reading its
    /// argument, and a JsonObject with a repeated key can throw when its properties are first read.
    /// Logging must not turn an answerable message into a failure.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Keys_given_twice_in_a_heartbeat_or_request_are_answered_also_with_the_debug_log_on(bool debugLog)
    {
        var log = new CapturingLoggerProvider();
        // Needs a host of its own, since the log provider and the DebugLog setting are given at
        // start. The minimum level is Trace so that the final check sees the lowest levels too.
        await using var host = await ServerFixture.StartAsync(ServerFixture.TestSettings with { DebugLog = debugLog },
            b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        await using var client = await RawSocketClient.JoinAsync(host);

        await client.SendAsync("42[\"hb\",{\"t\":1,\"t\":2}]");
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync());
        await client.SendAsync("42[\"req\",{\"en\":\"echo\",\"data\":{\"password\":\"a\",\"password\":\"b\"}}]");
        Assert.Equal("""{"en":"echo","data":{},"status":"error","message":"The request gives a key twice."}""", (await client.NextEventAsync("res"))!.ToJsonString());
        // An unknown event is refused by its name alone, so the repeated key in its argument does
        // not show in the answer.
        await client.SendAsync("42[\"chat\",{\"a\":1,\"a\":1}]");
        Assert.Equal("Unknown event.", (string?)(await client.NextEventAsync("res"))!["message"]);

        await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{"still":"open"}}"""));
        Assert.Equal("open", (string?)(await client.NextEventAsync("res"))!["data"]!["still"]);
        // The quoted "a" and "b" are the two password values sent above, which must not reach the
        // log; "a" is also the key in the chat argument, so logging that argument as it came would
        // fail here too.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error") || l.Contains("\"a\"") || l.Contains("\"b\""));
    }

    /// <summary>
    /// Leaving "data" out is allowed, whereas "data" of another kind, such as text or an array, is
    /// refused. The echo gives back what the handler received, here {}.
    /// </summary>
    [Fact]
    public async Task A_request_without_data_reaches_its_handler_with_an_empty_object()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo"}"""));
        Assert.Equal("""{"en":"echo","data":{}}""", (await client.NextEventAsync("res"))!.ToJsonString());
    }

    [Fact]
    public async Task A_failing_handler_is_answered_with_an_error_and_the_connection_carries_on()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"fail","data":{}}"""));

        var res = await client.NextEventAsync("res");
        Assert.Equal("error", (string?)res!["status"]);
        Assert.Equal("fail", (string?)res["en"]);
        Assert.DoesNotContain("boom", (string?)res["message"]); // no exception text leaks to the client

        // A second request on the same socket shows that the failure stayed within the one request
        // and did not stop later ones from being read.
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{}}"""));
        Assert.Equal("echo", (string?)(await client.NextEventAsync("res"))!["en"]);
    }

    [Fact]
    public async Task An_event_with_an_ack_id_is_handled_and_acknowledged()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SendAsync("427[\"hb\",{}]");

        var first = await client.NextAsync();
        var second = await client.NextAsync();
        // The order is part of the check: the handler's own answer goes out before the
        // acknowledgement.
        Assert.Equal(["42[\"hb\",{}]", "437[]"], new[] { first, second });
    }

    [Fact]
    public async Task Requests_of_one_client_are_answered_in_order()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        // All 50 requests are sent before any answer is read, so several can be waiting at the
        // server at once. If they were handled side by side, a later number could overtake an
        // earlier one and the second loop would fail.
        for (var i = 0; i < 50; i++)
            await client.EmitAsync("req", new JsonObject { ["en"] = "echo", ["data"] = new JsonObject { ["i"] = i } });
        for (var i = 0; i < 50; i++)
            Assert.Equal(i, (int)(await client.NextEventAsync("res"))!["data"]!["i"]!);
    }

    [Fact]
    public async Task RequestReceived_reports_connection_name_and_data_of_plain_and_encrypted_requests()
    {
        // A concurrent queue, because the server raises the event on its own threads while the
        // test reads the entries from another.
        var seen = new ConcurrentQueue<RequestReceivedEventArgs>();
        // Kept in a variable so that the finally block removes the very delegate that was added.
        EventHandler<RequestReceivedEventArgs> observer = (_, e) => seen.Enqueue(e);
        Host.RequestReceived += observer;
        try
        {
            await using var client = await RawSocketClient.JoinAsync(Host);
            var id = client.SessionId;
            await client.EmitAsync("req", JsonNode.Parse("""{"en":"userLogin","data":{"userName":"a"}}"""));
            // The content of the answer does not matter here. Waiting for it makes sure the
            // request has been handled, and so its event raised, before the entries are read.
            await client.NextEventAsync("res");
            await client.EmitAsync("req", new JsonObject { ["data"] = Cipher.Encrypt("""{"en":"userLogin","data":{"userName":"b"}}""") });
            await client.NextEventAsync("res");

            // The event covers the whole host, so entries are narrowed to this connection before
            // they are counted.
            var mine = seen.Where(e => e.ConnectionId == id).ToArray();
            Assert.Equal(2, mine.Length);
            Assert.All(mine, e => Assert.Equal("userLogin", e.EventName));
            Assert.Equal(["a", "b"], mine.Select(e => (string?)e.Data["userName"]));
            Assert.Equal([false, true], mine.Select(e => e.WasEncrypted));
        }
        finally
        {
            Host.RequestReceived -= observer;
        }
    }

    [Fact]
    public async Task A_handler_registered_while_clients_are_connected_is_used_at_once()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        // Registered only after the client has joined, so the request succeeds only if handlers
        // are looked up per request and not fixed when a connection opens.
        Host.Router.Register("lateComer", context => { context.Respond(new JsonObject { ["ok"] = true }, "hello"); });
        try
        {
            await client.EmitAsync("req", JsonNode.Parse("""{"en":"lateComer","data":{}}"""));
            // The second argument of Respond comes out as "message", and an answer that succeeds
            // carries no "status".
            Assert.Equal("""{"en":"lateComer","data":{"ok":true},"message":"hello"}""", (await client.NextEventAsync("res"))!.ToJsonString());
        }
        finally
        {
            // The host is shared, so the name would otherwise stay known to it after this test.
            Host.Router.Unregister("lateComer");
        }
    }

    private static readonly System.Text.Json.JsonSerializerOptions Relaxed = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
