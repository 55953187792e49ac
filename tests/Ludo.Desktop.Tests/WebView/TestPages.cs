/*
 * Serves small pages to the page-view tests from a background task. The constructor finds a port
 * and starts listening before the task begins, so Base can be loaded as soon as the object exists.
 * Requests are answered one at a time, and each path is put in Requested for the tests to read.
 * Dispose stops the listener, which ends the task.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>A tiny HTTP server on loopback with the pages the page-view tests load; it notes every path asked for.</summary>
public sealed class TestPages : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public TestPages()
    {
        // A port picked a moment ago may be taken by then: try a few.
        for (int attempt = 0; ; attempt++)
        {
            Port = Loopback.FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Base => $"http://127.0.0.1:{Port}/";
    /// <summary>
    /// A concurrent queue, because the serving task adds to it while a test may be reading.
    /// </summary>
    public ConcurrentQueue<string> Requested { get; } = new();

    /// <summary>A page with a button that reports clicks and an input that reports what it holds.</summary>
    public const string FormPage = """
        <!doctype html><html><head><title>form</title><style>body{margin:0;background:#fff}</style></head><body>
        <button id="b" style="position:absolute;left:20px;top:20px;width:200px;height:80px">Press</button>
        <input id="i" style="position:absolute;left:20px;top:140px;width:300px;height:40px">
        <script>
          window.postToApp('loaded:' + document.title);
          document.getElementById('b').addEventListener('click', () => window.postToApp('clicked'));
          document.getElementById('i').addEventListener('input', e => window.postToApp('typed:' + e.target.value));
        </script></body></html>
        """;

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            // Stopping the listener makes this wait throw, and that is how the loop normally ends;
            // the token alone would not wake it.
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            var path = ctx.Request.Url?.PathAndQuery ?? "";
            // Noted before the answer is sent, so a page that has loaded already has its path
            // here, query included.
            Requested.Enqueue(path);
            try
            {
                // The redirect leads back to this server, so following it adds a second entry,
                // "/oauth/callback?code=abc", which gets the plain page.
                if (path.StartsWith("/redirect", StringComparison.Ordinal))
                {
                    ctx.Response.StatusCode = 302;
                    ctx.Response.RedirectLocation = Base + "oauth/callback?code=abc";
                    ctx.Response.Close();
                    continue;
                }
                // Paths other than the form and the icon get a page showing the path itself,
                // encoded so that characters such as < appear as text.
                string body = path.StartsWith("/form", StringComparison.Ordinal) ? FormPage
                    : path == "/favicon.ico" ? ""
                    : $"<!doctype html><html><head><title>plain</title></head><body><p>{WebUtility.HtmlEncode(path)}</p></body></html>";
                var bytes = Encoding.UTF8.GetBytes(body);
                ctx.Response.ContentType = "text/html; charset=utf-8";
                ctx.Response.StatusCode = path == "/favicon.ico" ? 404 : 200;
                // The length is counted in encoded bytes, which can exceed the number of
                // characters.
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                ctx.Response.Close();
            }
            catch (Exception) { /* the browser went away mid-answer */ }
        }
    }

    public void Dispose()
    {
        // Cancelling first means the loop also ends if it is between requests when the listener
        // stops.
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
