/*
 * Tests the desktop versions of the platform services: opening links, sharing, vibration, toasts
 * and HTTP. The first four run against recorders handed in as delegates or in-memory fakes, so no
 * browser starts and the results can be read straight from lists. HTTP is tested over a real
 * socket instead, against a LoopbackServer that lives for one test and is answered by a handler
 * the test supplies.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests;

public class ServiceTests
{
    [Theory]
    [InlineData("https://example.org/terms", "https://example.org/terms")]
    [InlineData("http://127.0.0.1:47310/pay?order=1&x=2", "http://127.0.0.1:47310/pay?order=1&x=2")]
    [InlineData("  https://example.org/a b  ", "https://example.org/a%20b")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://example.org/", null)]
    [InlineData("--help", null)]
    [InlineData("example.org", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_web_addresses_are_opened(string? url, string? expected) => Assert.Equal(expected, BrowserUrlOpener.Accept(url));

    [Fact]
    public void The_browser_gets_the_address_as_one_argument()
    {
        var started = new List<ProcessStartInfo>();
        var log = new List<string>();
        // The second delegate stands where the process would be started: it keeps the start info
        // and reports success.
        var opener = new BrowserUrlOpener(log.Add, psi => { started.Add(psi); return true; });
        opener.Open("https://example.org/?q=a;rm -rf ~&b=$(x)");
        opener.Open("file:///etc/passwd");
        var psi = Assert.Single(started);
        // Elsewhere than on Windows the address must be a single argument with no shell in
        // between, so that ";", "&" and "$(x)" stay plain text in it.
        if (!OperatingSystem.IsWindows())
        {
            Assert.False(psi.UseShellExecute);
            Assert.Single(psi.ArgumentList);
            Assert.StartsWith("https://example.org/", psi.ArgumentList[0]);
        }
        // The one entry belongs to the refused file address; the opened one logs nothing.
        Assert.Single(log);
    }

    [Fact]
    public void Sharing_copies_to_the_clipboard_and_says_so()
    {
        var clipboard = new MemoryClipboard();
        var toasts = new RecordingToasts();
        new ClipboardShare(clipboard, toasts).ShareText("Join my table: 4711");
        Assert.Equal("Join my table: 4711", clipboard.Text);
        Assert.Equal(ClipboardShare.CopiedNotice, Assert.Single(toasts.Shown).Text);
    }

    [Fact]
    public void Vibration_raises_the_shake_event()
    {
        var haptics = new DesktopHaptics();
        int shakes = 0;
        haptics.Shake += () => shakes++;
        haptics.Vibrate();
        haptics.Vibrate();
        Assert.Equal(2, shakes);
    }

    [Fact]
    public void A_toast_without_an_in_window_notice_goes_to_the_log()
    {
        var log = new List<string>();
        IToastService? target = null;
        // The relay receives a function, not a service, and asks it at each Show. The first toast
        // finds null and goes to the log; the second finds the service assigned in between and
        // leaves the log at one entry.
        var relay = new ToastRelay(() => target, log.Add);
        relay.Show("hello", 0);
        target = new RecordingToasts();
        relay.Show("again", 1);
        Assert.Single(log);
        Assert.Equal(("again", 1), Assert.Single(((RecordingToasts)target).Shown));
    }

    /// <summary>A small HTTP server on loopback that answers from a handler.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Kept so that Dispose can wait for the loop to end.
        /// </summary>
        private readonly Task _loop;

        public LoopbackServer(Func<HttpListenerRequest, string, (int Status, string Body)> handler)
        {
            Port = Loopback.FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // Listening begins before the loop is started, so a request sent as soon as the
            // constructor returns already finds an open port.
            _listener.Start();
            _loop = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes the pending wait throw, and that is how the loop
                    // normally ends.
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                    // The body is read to its end before the handler runs, and requests are
                    // answered one after another.
                    var (status, body) = handler(ctx.Request, await reader.ReadToEndAsync());
                    ctx.Response.StatusCode = status;
                    var bytes = Encoding.UTF8.GetBytes(body);
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public int Port { get; }
        public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

        public void Dispose()
        {
            // Stop comes first because it releases the loop from its wait; only then can the wait
            // below finish, and it is limited to five seconds. An exception thrown by the handler
            // would surface from that wait.
            _listener.Stop();
            _listener.Close();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
    }


    [Fact]
    public async Task Http_get_and_form_post_reach_a_real_server_and_failures_come_back_as_results()
    {
        // "/order" echoes method, content type and raw body, so the test can see what was sent;
        // the split drops any charset after the ";".
        using var server = new LoopbackServer((req, body) => req.Url!.AbsolutePath switch
        {
            "/ping" => (200, "pong"),
            "/order" => (200, $"{req.HttpMethod} {req.ContentType?.Split(';')[0]} {body}"),
            _ => (404, "nothing here"),
        });
        using var http = new DesktopHttp(timeout: TimeSpan.FromSeconds(10));

        var get = await http.GetAsync(server.Url("ping"));
        Assert.True(get.IsSuccess);
        Assert.Equal("pong", get.Text);

        // The note contains "&" and a space, which must arrive as "%26" and "+"; an unescaped "&"
        // would begin a new field.
        var post = await http.PostFormAsync(server.Url("order"), new[] { KeyValuePair.Create("amount", "100"), KeyValuePair.Create("note", "a&b c") });
        Assert.Equal("POST application/x-www-form-urlencoded amount=100&note=a%26b+c", post.Text);

        // An error status still carries the server's body, with Error filled in beside it.
        var missing = await http.GetAsync(server.Url("nope"));
        Assert.Equal(404, missing.Status);
        Assert.Equal("nothing here", missing.Text);
        Assert.False(missing.IsSuccess);
        Assert.StartsWith("HTTP 404", missing.Error);

        // The port was released again by FreePort, so the connection fails. Status 0 marks a
        // request that got no HTTP answer, and the failure comes back as a result, not an
        // exception.
        var refused = await http.GetAsync($"http://127.0.0.1:{Loopback.FreePort()}/ping");
        Assert.Equal(0, refused.Status);
        Assert.NotNull(refused.Error);

        var bad = await http.GetAsync("not an address");
        Assert.Equal(0, bad.Status);
        Assert.NotNull(bad.Error);

        using var cts = new CancellationTokenSource();
        // Cancelled before the call while the server is still running, so the token is the only
        // reason for this request to fail.
        cts.Cancel();
        var cancelled = await http.GetAsync(server.Url("ping"), cts.Token);
        Assert.Equal("cancelled", cancelled.Error);
    }
}
