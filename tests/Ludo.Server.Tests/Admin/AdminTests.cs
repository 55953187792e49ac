/*
 * Checks the two things an administrator can change, the banner message and the switch that stops
 * or starts games, over HTTP and through the command line. A typical test starts a host, signs
 * players in over sockets, posts with the bearer token and then looks at the HTTP answer, the
 * pushes to the players and host.Lobby. Both values belong to the whole server, so a test that
 * needs a server starts its own, and the restart tests start twice from the same settings.
 * NewClient and PostAsync make up the HTTP side, while RunAsync runs a command inside the test
 * process and captures its output.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Admin;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Admin;

/// <summary>The administrator endpoints and commands: banner message and game switch, reaching
/// signed-in players at once and kept across restarts.</summary>
public sealed class AdminTests
{
    /// <summary>
    /// Sends the valid token unless told otherwise; null leaves the header out, so a test can set
    /// its own. The short timeout turns a server that does not answer into a failed test. The
    /// caller disposes the client.
    /// </summary>
    private static HttpClient NewClient(LudoServerHost host, string? token = AccountServer.AdminTokenValue)
    {
        var http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        if (token is not null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    /// <summary>
    /// Sends the text exactly as given, so a test can post an empty or broken body, and leaves
    /// checking the status to the caller.
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(HttpClient http, string path, string json) =>
        http.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>
    /// The rows cover no header, a scheme without a token, a wrong token, the right token with one
    /// character too many, and the right token under another scheme. The fourth fails if the server
    /// only compares the beginning.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer wrong-token-0123456789")]
    [InlineData("Bearer " + AccountServer.AdminTokenValue + "x")]
    [InlineData("Basic " + AccountServer.AdminTokenValue)]
    public async Task Without_the_right_token_the_endpoints_answer_401_and_change_nothing(string? authorization)
    {
        await using var host = await AccountServer.StartAsync();
        using var http = NewClient(host, token: null);
        foreach (var (path, body) in new[] { ("/admin/message", """{"msg":"hacked"}"""), ("/admin/games", """{"status":"stop"}""") })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // Malformed values such as a bare "Bearer" have to reach the server as they are, so
            // the header is added without the client's own validation.
            if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        }
        // Checked after both requests, so one pass covers the banner and the switch.
        Assert.Equal(ServerSettings.DefaultAdminMessage, host.Lobby.AdminMessage);
        Assert.True(host.Lobby.GamesRunning);
    }

    [Fact]
    public async Task A_new_banner_reaches_every_signed_in_connection_at_once_and_later_sign_ins()
    {
        await using var host = await AccountServer.StartAsync();
        var (first, firstPassword) = host.NewUser();
        var (second, secondPassword) = host.NewUser();
        await using var a = await RawSocketClient.JoinAsync(host);
        await using var b = await RawSocketClient.JoinAsync(host);
        // Joins but does not sign in, to show that a push goes to signed-in connections and not to
        // every open one.
        await using var anonymous = await RawSocketClient.JoinAsync(host);
        await a.SignInAsync(first.UserName, firstPassword);
        await b.SignInAsync(second.UserName, secondPassword);
        using var http = NewClient(host);

        // The rupee sign is outside ASCII, so the text also has to survive the HTTP body, storage
        // in the lobby and the socket frames.
        using var response = await PostAsync(http, "/admin/message", """{"msg":"Tournament at 8 pm ₹"}""");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // Three connections are open and two are signed in, so the count is 2.
        Assert.Equal(2, (int)answer["notified"]!);
        foreach (var client in new[] { a, b })
        {
            // SignInAsync has already taken the banner that belongs to the sign-in, so the next
            // one to arrive is the push.
            var push = await client.NextResAsync("updateAdminMassage");
            Assert.Equal("Tournament at 8 pm ₹", (string?)push["data"]!["msg"]);
            Assert.Equal(["av", "iv", "min_deposit", "max_deposit", "min_withdraw", "max_withdraw", "privateBet", "privateCommission", "privateBonusPer", "isPaytm", "kyc"],
                push["data"]!["config"]!.AsObject().Select(p => p.Key));
        }
        // The heartbeat is sent after the push has gone out, and the unfiltered read takes the
        // very next frame. A banner sent here by mistake would therefore be read in place of the
        // echo.
        await anonymous.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await anonymous.NextAsync()); // nothing was pushed before it

        await using var later = await RawSocketClient.JoinAsync(host);
        var (_, banner, _) = await later.SignInAsync("demo", AccountServer.DemoPassword);
        Assert.Equal("Tournament at 8 pm ₹", (string?)banner["data"]!["msg"]);
    }

    [Fact]
    public async Task Stopping_games_turns_the_table_list_into_a_stop_notice_and_starting_brings_it_back()
    {
        await using var host = await AccountServer.StartAsync();
        var (account, password) = host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(host);
        await client.SignInAsync(account.UserName, password);
        using var http = NewClient(host);

        using (var stop = await PostAsync(http, "/admin/games", """{"status":"stop","message":"Back at 6 pm."}"""))
        {
            Assert.Equal(HttpStatusCode.OK, stop.StatusCode);
            Assert.Equal("""{"gameStatus":"stop","message":"Back at 6 pm.","notified":1}""", await stop.Content.ReadAsStringAsync());
        }
        // The client has asked for nothing since signing in, so this is a push. It keeps the name
        // "tableList" but carries an object with "gameStatus" where the list would be.
        Assert.Equal("""{"en":"tableList","data":{"gameStatus":"stop"},"status":"error","message":"Back at 6 pm."}""",
            (await client.NextResAsync("tableList")).ToJsonString());

        await using (var later = await RawSocketClient.JoinAsync(host))
        {
            // Signing in still runs through its three answers while games are stopped; only the
            // third one differs.
            await later.SendRequestAsync("userLogin", AccountServer.LoginData("demo", AccountServer.DemoPassword));
            await later.NextResAsync("userLogin");
            await later.NextResAsync("updateAdminMassage");
            Assert.Equal("stop", (string?)(await later.NextResAsync("tableList"))["data"]!["gameStatus"]);
        }

        using (var start = await PostAsync(http, "/admin/games", """{"status":"start"}"""))
            Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        var list = await client.NextResAsync("tableList");
        // Starting games pushes an ordinary list again, with no status and an array as its data,
        // so the client needs no separate start message.
        Assert.Null(list["status"]);
        Assert.Equal(10, list["data"]!.AsArray().Count);
    }

    [Fact]
    public async Task The_banner_and_the_game_switch_survive_a_restart()
    {
        // Both hosts get this one settings object, and with it the same data directory, which is
        // what lets the second find what the first stored.
        var settings = AccountServer.Settings();
        // The block disposes the first host before the second one starts on the same data.
        await using (var host = await AccountServer.StartAsync(settings))
        {
            using var http = NewClient(host);
            (await PostAsync(http, "/admin/message", """{"msg":"Kept"}""")).EnsureSuccessStatusCode();
            (await PostAsync(http, "/admin/games", """{"status":"stop","message":"Closed for today."}""")).EnsureSuccessStatusCode();
        }

        await using var restarted = await AccountServer.StartAsync(settings);
        Assert.Equal("Kept", restarted.Lobby.AdminMessage);
        Assert.False(restarted.Lobby.GamesRunning);
        Assert.Equal("Closed for today.", restarted.Lobby.GamesStoppedMessage);
    }

    [Fact]
    public async Task The_setting_keeps_games_off_whatever_the_switch_says()
    {
        // GamesStopped in the settings outranks the stored switch, and its message is what players
        // see.
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { GamesStopped = true, GamesStoppedMessage = "Not today." });
        await using var client = await RawSocketClient.JoinAsync(host);
        var (_, _, tables) = await client.SignInAsync("demo", AccountServer.DemoPassword);
        Assert.Equal("Not today.", (string?)tables["message"]);

        using var http = NewClient(host);
        using var start = await PostAsync(http, "/admin/games", """{"status":"start"}""");
        // The answer reports the state in force and not the one asked for: "start" is answered
        // with "stop" because the setting still holds games off.
        Assert.Equal("stop", (string?)JsonNode.Parse(await start.Content.ReadAsStringAsync())!["gameStatus"]);
    }

    public static TheoryData<string, string, HttpStatusCode> BadRequests => new()
    {
        { "/admin/message", "", HttpStatusCode.BadRequest },
        { "/admin/message", "not json", HttpStatusCode.BadRequest },
        { "/admin/message", "[1]", HttpStatusCode.BadRequest },
        { "/admin/message", """{"msg":""}""", HttpStatusCode.BadRequest },
        { "/admin/message", """{"msg":"   "}""", HttpStatusCode.BadRequest },
        { "/admin/message", """{"msg":5}""", HttpStatusCode.BadRequest },
        { "/admin/message", """{"msg":"bell\u0007"}""", HttpStatusCode.BadRequest },
        { "/admin/message", """{"msg":"half \ud800"}""", HttpStatusCode.BadRequest },
        { "/admin/message", """{"\udc00":1,"msg":"hello"}""", HttpStatusCode.BadRequest },
        { "/admin/message", "{\"msg\":\"" + new string('m', 501) + "\"}", HttpStatusCode.BadRequest },
        { "/admin/message", "{\"msg\":\"" + new string('m', 20_000) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        { "/admin/games", """{"status":"pause"}""", HttpStatusCode.BadRequest },
        { "/admin/games", """{"status":"stop","message":7}""", HttpStatusCode.BadRequest },
        { "/admin/games", """{}""", HttpStatusCode.BadRequest },
        { "/admin/other", """{}""", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_are_refused_and_change_nothing(string path, string body, HttpStatusCode status)
    {
        await using var host = await AccountServer.StartAsync();
        using var http = NewClient(host);
        using var response = await PostAsync(http, path, body);
        Assert.Equal(status, response.StatusCode);
        // Both values are checked for each row, whichever endpoint it posts to.
        Assert.Equal(ServerSettings.DefaultAdminMessage, host.Lobby.AdminMessage);
        Assert.True(host.Lobby.GamesRunning);
    }

    /// <summary>
    /// The client sends the valid token, so the 405 is due to the method alone.
    /// </summary>
    [Fact]
    public async Task The_endpoints_take_only_POST()
    {
        await using var host = await AccountServer.StartAsync();
        using var http = NewClient(host);
        using var response = await http.GetAsync("/admin/message");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.5.6.7", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("fe80::1", false)]
    public void Only_loopback_addresses_count_as_this_machine(string address, bool local)
    {
        Assert.Equal(local, AdminEndpoint.IsLocal(IPAddress.Parse(address)));
    }

    [SkippableFact]
    public async Task A_request_from_another_address_is_refused_with_403_even_with_the_token()
    {
        // Takes the first IPv4 address of a network interface that is up. Connecting to the
        // machine's own outside address makes the server see a caller that is not loopback,
        // without a second machine.
        var own = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        // Ends the test as skipped, not failed, so below this line the address is known to exist.
        Skip.If(own is null, "this machine has no non-loopback IPv4 address");

        // The host has to listen on that address, and the client below has to use it in its URL,
        // or the request would not arrive from a non-loopback address.
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { Host = own!.ToString() });
        using var http = new HttpClient { BaseAddress = new Uri($"http://{own}:{host.Port}/"), Timeout = TimeSpan.FromSeconds(5) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AccountServer.AdminTokenValue);
        using var response = await PostAsync(http, "/admin/message", """{"msg":"from afar"}""");

        // The token is valid, so 403 and not 401 shows that the caller's address was the reason.
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(ServerSettings.DefaultAdminMessage, host.Lobby.AdminMessage);
    }

    [Fact]
    public async Task Without_the_setting_a_random_token_is_kept_in_a_private_file_and_never_logged()
    {
        // With no token configured, the server makes one and keeps it in its data directory.
        var settings = AccountServer.Settings() with { AdminToken = null };
        var log = new CapturingLoggerProvider();
        string token;
        await using (var host = await AccountServer.StartAsync(settings, b => b.AddProvider(log)))
        {
            var path = Path.Combine(settings.DataDirectory!, "admin-token");
            Assert.Equal(path, host.AdminToken.FilePath);
            token = (await File.ReadAllTextAsync(path)).Trim();
            Assert.True(token.Length >= 32);
            // Unix permission bits cannot be read on Windows. Elsewhere only the owner may read
            // and write the file, which is mode 600.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            using var http = NewClient(host, token);
            (await PostAsync(http, "/admin/message", """{"msg":"with the file's token"}""")).EnsureSuccessStatusCode();
        }
        // Searched after the host has been disposed, so lines written during shutdown are covered
        // too.
        Assert.DoesNotContain(log.Lines, l => l.Contains(token));

        await using var restarted = await AccountServer.StartAsync(settings);
        Assert.True(restarted.AdminToken.Matches(token)); // the same token after a restart
        // Dropping the last character leaves a correct beginning, which must not be enough to
        // match.
        Assert.False(restarted.AdminToken.Matches(token[..^1]));
    }

    [Fact]
    public async Task The_admin_commands_change_the_running_server_and_reach_signed_in_players()
    {
        var settings = AccountServer.Settings() with { AdminToken = null };
        await using var host = await AccountServer.StartAsync(settings);
        await using var client = await RawSocketClient.JoinAsync(host);
        await client.SignInAsync("demo", AccountServer.DemoPassword);
        // The command gets the running server's port and data directory. No token is passed, so it
        // has to come from the file the server wrote there.
        string[] Args(params string[] command) =>
            [.. command, $"--Server:DataDirectory={settings.DataDirectory}", $"--Server:Port={host.Port}", "--Server:PasswordIterations=1000"];

        var (code, output, error) = await RunAsync(Args("admin-message", "Diwali bonus tonight"));
        // Passing the captured error text as the message makes a failing command explain itself in
        // the test result.
        Assert.True(code == 0, error);
        Assert.Contains("sent to 1 signed-in connection", output);
        Assert.Equal("Diwali bonus tonight", (string?)(await client.NextResAsync("updateAdminMassage"))["data"]!["msg"]);

        (code, output, error) = await RunAsync(Args("admin-games", "stop", "Maintenance until 9."));
        Assert.True(code == 0, error);
        Assert.Contains("Games stopped", output);
        // Each push is read before the next command runs, so the later wait for "tableList" cannot
        // pick up this stop notice.
        Assert.Equal("Maintenance until 9.", (string?)(await client.NextResAsync("tableList"))["message"]);

        (code, output, error) = await RunAsync(Args("admin-games", "start"));
        Assert.True(code == 0, error);
        Assert.Contains("Games started", output);
        Assert.Equal(10, (await client.NextResAsync("tableList"))["data"]!.AsArray().Count);
    }

    [Fact]
    public async Task The_admin_commands_say_clearly_when_no_server_answers_or_they_are_misused()
    {
        // Only the path is taken from these settings; no server is started on it.
        var dir = AccountServer.Settings().DataDirectory!;
        int freePort;
        // Port 0 lets the system pick a free port. Once the probe is disposed nothing listens
        // there, which gives the command an address where no server answers.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            freePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var (code, _, error) = await RunAsync(["admin-message", "hello", $"--Server:DataDirectory={dir}", $"--Server:Port={freePort}",
            $"--Server:AdminToken={AccountServer.AdminTokenValue}"]);
        Assert.Equal(1, code);
        Assert.Contains($"No game server answers at http://127.0.0.1:{freePort}", error);

        (code, _, error) = await RunAsync(["admin-message", "hello", $"--Server:DataDirectory={dir}", $"--Server:Port={freePort}"]);
        Assert.Equal(1, code);
        Assert.Contains("No administrator token", error);

        (code, _, error) = await RunAsync(["admin-games", "pause", $"--Server:DataDirectory={dir}"]);
        // Code 2 marks wrong usage, while code 1 above marks a proper command that could not be
        // carried out. "pause" is neither "start" nor "stop".
        Assert.Equal(2, code);
        Assert.Contains("Usage", error);
    }

    /// <summary>
    /// Calls the command entry point directly with string readers and writers in place of the
    /// console, so no process is started. The default empty input makes a read from it meet the end
    /// at once.
    /// </summary>
    internal static async Task<(int Code, string Output, string Error)> RunAsync(string[] args, string input = "")
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ServerCommands.RunAsync(args, new StringReader(input), output, error);
        return (code, output.ToString(), error.ToString());
    }
}
