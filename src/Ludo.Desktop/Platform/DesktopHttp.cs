/*
 * Every public request method passes SendAsync a delegate that builds its message; SendAsync
 * checks the address, builds, sends and maps the outcome to an HttpResult. The constructor sets
 * the client's limits before the first request, and all calls then share them. DesktopPlatform
 * hands one instance to the game's services and to the app events, and disposes it after the
 * events have sent their last batch.
 */
using System.Net;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// HTTP through one shared HttpClient. No exception leaves it: a transport failure, a timeout, a cancelled request
/// or a refused address come back as a result with status 0 and the reason in <see cref="HttpResult.Error"/>; an
/// answer outside 2xx keeps its status and body and says "HTTP nnn" in Error.
/// </summary>
public sealed class DesktopHttp : IHttpService, IDisposable
{
    /// <summary>
    /// 33,554,432 bytes; a longer body makes the client throw while buffering, so the caller gets
    /// status 0 and no partial body.
    /// </summary>
    public const long MaxResponseBytes = 32 * 1024 * 1024;
    private readonly HttpClient _client;

    public DesktopHttp(HttpClient? client = null, TimeSpan? timeout = null)
    {
        // Renewing pooled connections lets a long-lived client notice DNS changes.
        _client = client ?? new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        });
        // HttpClient refuses this change once it has sent a request, so a client passed in must be
        // unused.
        _client.Timeout = timeout ?? TimeSpan.FromSeconds(30);
        _client.MaxResponseContentBufferSize = MaxResponseBytes;
        if (_client.DefaultRequestHeaders.UserAgent.Count == 0) _client.DefaultRequestHeaders.UserAgent.ParseAdd("Ludo-Desktop");
    }

    public Task<HttpResult> GetAsync(string url, CancellationToken ct = default) =>
        SendAsync(url, u => new HttpRequestMessage(HttpMethod.Get, u), ct);

    public Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default) =>
        SendAsync(url, u => new HttpRequestMessage(HttpMethod.Post, u)
        {
            Content = new FormUrlEncodedContent(form ?? Array.Empty<KeyValuePair<string, string>>()),
        }, ct);

    public Task<HttpResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken ct = default) =>
        SendAsync(url, u =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, u);
            // Null headers count as none, and a name not allowed on a request, such as
            // Content-Type, is left out without throwing.
            foreach (var (name, value) in headers ?? Array.Empty<KeyValuePair<string, string>>())
                request.Headers.TryAddWithoutValidation(name, value);
            return request;
        }, ct);

    public Task<HttpResult> PostJsonAsync(string url, string json, CancellationToken ct = default) =>
        SendAsync(url, u => new HttpRequestMessage(HttpMethod.Post, u)
        {
            Content = new StringContent(json ?? "", System.Text.Encoding.UTF8, "application/json"),
        }, ct);

    private async Task<HttpResult> SendAsync(string url, Func<Uri, HttpRequestMessage> build, CancellationToken ct)
    {
        // The scheme is checked too because an absolute address can be ftp: or file:.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpResult(0, Array.Empty<byte>(), $"not an http(s) address: {url}");
        try
        {
            // Built inside the try so that a failure here also becomes a result.
            using var request = build(uri);
            // Returns only once the whole body is buffered, so the timeout covers the download
            // too.
            using var response = await _client.SendAsync(request, ct).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Without a reason phrase, status 599 gives "HTTP 599", its trailing space trimmed.
            string? error = response.IsSuccessStatusCode ? null : $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            return new HttpResult(status, body, error);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return new HttpResult(0, Array.Empty<byte>(), "cancelled");
        }
        catch (OperationCanceledException)
        {
            // HttpClient's timeout throws the same exception type as a cancellation; the caller's
            // uncancelled token tells them apart.
            return new HttpResult(0, Array.Empty<byte>(), "timed out");
        }
        catch (Exception ex)
        {
            return new HttpResult(0, Array.Empty<byte>(), ex.InnerException?.Message is { } inner ? $"{ex.Message} ({inner})" : ex.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
