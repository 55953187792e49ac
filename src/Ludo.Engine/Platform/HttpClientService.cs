/*
 * Sends GET and POST requests through one long-lived HttpClient and maps each outcome to an
 * HttpResult. The public methods only describe a request, as a delegate; SendAsync builds, sends
 * and reads it. Building runs inside its try block, so a malformed address ends as a status 0
 * result, just as a lost connection does.
 */
using System.Net.Http.Headers;

namespace Ludo.Engine.Platform;

/// <summary>
/// HTTP over the runtime's HttpClient. Failures never escape as exceptions: a transport failure, a time-out or a
/// cancellation becomes a result with status 0 and the failure's text, an HTTP error status a result with that status.
/// </summary>
public sealed class HttpClientService : IHttpService, IDisposable
{
    private readonly HttpClient _client;

    public HttpClientService(TimeSpan? timeout = null, string? userAgent = null)
    {
        // Pooled connections are retired after two minutes, so a long-lived client still picks up
        // DNS changes.
        _client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        };
        if (userAgent != null && ProductInfoHeaderValue.TryParse(userAgent, out var ua))
            _client.DefaultRequestHeaders.UserAgent.Add(ua);
    }

    public Task<HttpResult> GetAsync(string url, CancellationToken ct = default)
        => SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), ct);

    public Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default)
        => SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) }, ct);

    public Task<HttpResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken ct = default)
        => SendAsync(() => WithHeaders(new HttpRequestMessage(HttpMethod.Get, url), headers), ct);

    public Task<HttpResult> PostJsonAsync(string url, string json, CancellationToken ct = default)
        => SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
        }, ct);

    private static HttpRequestMessage WithHeaders(HttpRequestMessage request, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        // A name that belongs to content, such as Content-Type, is refused here and dropped
        // without an error.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return request;
    }

    private async Task<HttpResult> SendAsync(Func<HttpRequestMessage> build, CancellationToken ct)
    {
        try
        {
            using var request = build();
            using var response = await _client.SendAsync(request, ct).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            // An error status keeps its body: a 404 gives Status 404, the bytes received and an
            // Error starting with "HTTP 404".
            return new HttpResult((int)response.StatusCode, body,
                response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException
                                       or InvalidOperationException or UriFormatException or IOException)
        {
            // A time-out and the caller's own cancellation both give status 0; only the caller's
            // token tells them apart.
            return new HttpResult(0, Array.Empty<byte>(), ex.Message);
        }
    }

    /// <summary>
    /// ObjectDisposedException is an InvalidOperationException, so a send after this also returns
    /// status 0.
    /// </summary>
    public void Dispose() => _client.Dispose();
}
