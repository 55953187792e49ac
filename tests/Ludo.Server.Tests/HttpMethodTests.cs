/*
 * Sends hand-written HTTP/1.1 requests to one shared server and checks the status code and "Allow"
 * header that come back. The class fixture starts the host, signs a player in and opens an order
 * before the tests run, and the tests then only read its Host and PagePath. An address table
 * crossed with four methods feeds one theory, and a second theory lists single cases with their
 * expected status. Both go through SendAsync, which opens a new connection for each request.
 */
using System.Net.Sockets;
using System.Text;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Wallet;

namespace Ludo.Server.Tests;

/// <summary>Every HTTP address of the server under methods it does not take (CONNECT, TRACE, OPTIONS, a made-up one):
/// 405 with the methods it does take in "Allow", never a server error. The requests are written by hand over loopback,
/// since an HTTP client library turns CONNECT into a tunnel request of its own.</summary>
public sealed class HttpMethodTests(HttpMethodTests.Server server) : IClassFixture<HttpMethodTests.Server>
{
    /// <summary>A server with the administrator token set and one open payment order, whose page stands for "{page}".</summary>
    public sealed class Server : IAsyncLifetime
    {
        public LudoServerHost Host { get; private set; } = null!;
        public string PagePath { get; private set; } = "";
        private WalletClient? _player;

        public async Task InitializeAsync()
        {
            Host = await AccountServer.StartAsync();
            _player = await WalletClient.SignInAsync(Host);
            PagePath = (await _player.OrderPageAsync(50_000)).AbsolutePath;
        }

        public async Task DisposeAsync()
        {
            // The player goes first, while the server it talks to still runs. It is null until the
            // sign-in has succeeded.
            if (_player is not null) await _player.DisposeAsync();
            await Host.DisposeAsync();
        }
    }

    /// <summary>
    /// "Allow" is compared as a whole string, so the order of the methods and the ", " between them
    /// count.
    /// </summary>
    private static readonly (string Path, string Allow)[] Addresses =
    [
        ("/ping", "GET, HEAD"),
        ("/termsandconditions", "GET, HEAD"),
        ("/avatars/x.png", "GET, HEAD"),
        ("/admin/message", "POST"),
        ("/admin/payouts", "GET"),
        ("/api/v5/otp", "POST"),
        ("/sms/inbox", "GET"),
        ("/addChipsReqGetWay", "POST"),
        ("{page}", "GET, HEAD"),
        ("{page}/confirm", "POST"),
        ("/oauth/authorize", "GET, POST"),
        ("/oauth/token", "POST"),
        ("/oauth/callback", "GET, HEAD"),
        ("/oauth/graph/me", "GET"),
        ("/appEvents", "POST"),
        ("/appEvents/counts", "GET"),
    ];

    public static TheoryData<string, string, string> UnusualMethods()
    {
        // 16 addresses by 4 methods give 64 cases, each row in the order of the test's parameters.
        var data = new TheoryData<string, string, string>();
        foreach (var (path, allow) in Addresses)
            foreach (var method in new[] { "CONNECT", "TRACE", "OPTIONS", "BREW" })
                data.Add(method, path, allow);
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusualMethods))]
    public async Task A_method_an_address_does_not_take_is_answered_405_with_the_ones_it_does(string method, string path, string allow)
    {
        // The theory rows are static and cannot know the order's path, so it is filled in here,
        // for the page and its "/confirm" alike.
        var (status, headers) = await SendAsync(method, path.Replace("{page}", server.PagePath));
        Assert.Equal(405, status);
        Assert.Equal(allow, headers.GetValueOrDefault("Allow"));
    }

    [Theory]
    [InlineData("GET", "/oauth/callback", 200)]
    [InlineData("HEAD", "/oauth/callback", 200)]
    [InlineData("CONNECT", "/nothing/here", 404)]
    [InlineData("CONNECT", "/oauth/nothing", 404)]
    [InlineData("CONNECT", "/pay/0123456789abcdef0123456789abcdef", 404)]
    [InlineData("CONNECT", "/socket.io/", 400)]
    public async Task Other_addresses_and_methods(string method, string path, int expected)
    {
        var (status, _) = await SendAsync(method, path);
        Assert.Equal(expected, status);
    }

    private async Task<(int Status, Dictionary<string, string> Headers)> SendAsync(string method, string path)
    {
        using var tcp = new TcpClient();
        // One limit of five seconds covers connecting, writing and all reads together; a silent
        // server ends the test with a cancellation.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await tcp.ConnectAsync("127.0.0.1", server.Host.Port, timeout.Token);
        var stream = tcp.GetStream();
        var request = $"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {AccountServer.AdminTokenValue}\r\n" +
                      "Content-Length: 0\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        using var answer = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        // Reads until the blank line after the headers or the end of the stream. The whole answer
        // is searched after each read, because the blank line may be split between two.
        while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
        {
            answer.Write(buffer, 0, read);
            if (Encoding.ASCII.GetString(answer.ToArray()).Contains("\r\n\r\n")) break;
        }
        var head = Encoding.ASCII.GetString(answer.ToArray()).Split("\r\n\r\n")[0].Split("\r\n");
        // Splitting into at most two parts keeps a value that itself contains ": " whole. Of a
        // repeated header the first value is kept.
        var headers = head.Skip(1).Select(l => l.Split(": ", 2)).Where(p => p.Length == 2)
            .GroupBy(p => p[0], StringComparer.OrdinalIgnoreCase).ToDictionary(g => g.Key, g => g.First()[1], StringComparer.OrdinalIgnoreCase);
        // "HTTP/1.1 405 Method Not Allowed" gives 405. An empty answer has no second word, so it
        // throws and fails the test.
        return (int.Parse(head[0].Split(' ')[1]), headers);
    }
}
