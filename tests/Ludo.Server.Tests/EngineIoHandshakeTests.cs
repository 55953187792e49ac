/*
 * Checks the opening of a connection from the HTTP request to the joined namespace. Refusals are
 * tested with a plain HttpClient, which can read the status and JSON error body, and once with a
 * real WebSocket client. The other tests use RawSocketClient.OpenAsync, which leaves the open
 * packet unread, so they must take that packet with NextAsync before they look at later answers.
 * Packets are compared as raw text: "0" is the open packet, "40" a namespace connect and "44" its
 * refusal.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Opening a connection: the HTTP refusals, the open packet and joining the namespace.</summary>
public sealed class EngineIoHandshakeTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private LudoServerHost Host => fixture.Host;

    /// <summary>
    /// None of these requests asks for an upgrade, yet only one row gets code 3. The version,
    /// transport, session id and method are therefore judged before the missing upgrade, and a new
    /// check must keep that order. A missing EIO counts as a wrong version, and a missing transport
    /// as an unknown one.
    /// </summary>
    [Theory]
    [InlineData("GET", "EIO=3&transport=websocket", 5, "Unsupported protocol version")]
    [InlineData("GET", "transport=websocket", 5, "Unsupported protocol version")]
    [InlineData("GET", "EIO=4&transport=polling", 0, "Transport unknown")]
    [InlineData("GET", "EIO=4", 0, "Transport unknown")]
    [InlineData("GET", "EIO=4&transport=websocket", 3, "Bad request")] // a plain GET, no upgrade
    [InlineData("GET", "EIO=4&transport=websocket&sid=abc", 1, "Session ID unknown")]
    [InlineData("POST", "EIO=4&transport=websocket", 2, "Bad handshake method")]
    public async Task Refused_handshakes_get_400_with_the_engine_io_error_body(string method, string query, int code, string message)
    {
        using var http = new HttpClient { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        using var request = new HttpRequestMessage(new HttpMethod(method), "/socket.io/?" + query);
        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(code, (int)body["code"]!);
        Assert.Equal(message, (string?)body["message"]);
    }

    [Fact]
    public async Task A_websocket_upgrade_with_the_old_protocol_version_is_refused_with_400()
    {
        using var socket = new ClientWebSocket();
        // Must be set before connecting; otherwise HttpStatusCode stays at its default and the
        // refusal's status is lost.
        socket.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() =>
            socket.ConnectAsync(new Uri($"ws://127.0.0.1:{Host.Port}/socket.io/?EIO=3&transport=websocket"), CancellationToken.None));
        Assert.Equal(HttpStatusCode.BadRequest, socket.HttpStatusCode);
    }

    [Fact]
    public async Task The_open_packet_carries_session_id_timings_and_no_upgrades()
    {
        await using var client = await RawSocketClient.OpenAsync(Host);
        var open = await client.NextAsync();

        Assert.StartsWith("0", open);
        var json = JsonNode.Parse(open[1..])!.AsObject();
        // The comparison covers the order of the keys as well as their names, so an added or moved
        // field fails here.
        Assert.Equal(["sid", "upgrades", "pingInterval", "pingTimeout", "maxPayload"], json.Select(p => p.Key));
        Assert.Equal(20, ((string?)json["sid"])!.Length);
        Assert.Empty(json["upgrades"]!.AsArray());
        Assert.Equal(ServerFixture.TestSettings.PingIntervalMs, (int)json["pingInterval"]!);
        Assert.Equal(ServerFixture.TestSettings.PingTimeoutMs, (int)json["pingTimeout"]!);
        Assert.Equal(1_000_000, (int)json["maxPayload"]!);
    }

    /// <summary>
    /// A plain connect, one with an auth object and one that spells out the root namespace "/" must
    /// all join the same way.
    /// </summary>
    [Theory]
    [InlineData("40")]
    [InlineData("40{\"token\":\"abc\"}")]
    [InlineData("40/,")]
    public async Task Joining_the_default_namespace_is_answered_with_a_socket_id(string connect)
    {
        await using var client = await RawSocketClient.OpenAsync(Host);
        // Cuts off the leading "0" to reach the JSON; the connect answer below has two digits to
        // drop.
        var open = JsonNode.Parse((await client.NextAsync())[1..])!;
        await client.SendAsync(connect);

        var answer = await client.NextAsync();
        Assert.StartsWith("40{", answer);
        var sid = (string?)JsonNode.Parse(answer[2..])!["sid"];
        Assert.False(string.IsNullOrEmpty(sid));
        Assert.NotEqual((string?)open["sid"], sid); // the socket id is not the transport's session id
    }

    /// <summary>
    /// The refusal repeats the requested name followed by a comma, even where the request had none,
    /// as with "40/chat".
    /// </summary>
    [Theory]
    [InlineData("40/admin,", "44/admin,{\"message\":\"Invalid namespace\"}")]
    [InlineData("40/admin,{\"token\":1}", "44/admin,{\"message\":\"Invalid namespace\"}")]
    [InlineData("40/chat", "44/chat,{\"message\":\"Invalid namespace\"}")]
    [InlineData("40/" + LongName + ",", "44/" + ClippedName + ",{\"message\":\"Invalid namespace\"}")]
    public async Task Other_namespaces_are_refused_and_the_connection_stays_usable(string connect, string refusal)
    {
        await using var client = await RawSocketClient.OpenAsync(Host);
        await client.NextAsync();
        await client.SendAsync(connect);
        Assert.Equal(refusal, await client.NextAsync());

        // Joining on the same socket shows that the refusal ended only the namespace request and
        // not the connection.
        await client.SendAsync("40");
        Assert.StartsWith("40{\"sid\":", await client.NextAsync());
    }

    /// <summary>
    /// Constants, because attribute arguments such as those of InlineData must be known at compile
    /// time.
    /// </summary>
    private const string LongName = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string ClippedName = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa…"; // "/" and 63 more: 64, then the mark

    [Fact]
    public async Task Events_before_joining_the_namespace_are_ignored()
    {
        await using var client = await RawSocketClient.OpenAsync(Host);
        await client.NextAsync();
        // Sent before "40", so an answer to it would arrive ahead of the connect answer and fail
        // the next check.
        await client.EmitAsync("hb", new JsonObject());
        await client.SendAsync("40");

        Assert.StartsWith("40{", await client.NextAsync());
        await client.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync()); // exactly one answer: the first hb was dropped
        // An answer that was merely late, and not dropped, would turn up within this wait.
        await Assert.ThrowsAsync<TimeoutException>(() => client.NextAsync(TimeSpan.FromMilliseconds(300)));
    }
}
