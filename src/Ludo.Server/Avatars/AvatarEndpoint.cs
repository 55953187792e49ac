using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Ludo.Server.Avatars;

/// <summary>
/// "GET /avatars/ID.png": the generated picture of ID (see <see cref="AvatarGenerator"/>). Any id made
/// of letters, digits, "_" and "-" (at most 64) gets its picture, whether or not an account has it, so
/// the address never tells which accounts exist; anything else under "/avatars/" is refused with 400.
/// Pictures are kept in memory once drawn (a bounded number).
/// </summary>
internal sealed partial class AvatarEndpoint
{
    public const string Prefix = "/avatars/";
    private const int CacheLimit = 4096;

    private readonly ConcurrentDictionary<string, byte[]> _cache = new(StringComparer.Ordinal);

    [GeneratedRegex("^[0-9A-Za-z_-]{1,64}$")]
    private static partial Regex ValidId();

    /// <summary>True for a usable picture id.</summary>
    public static bool IsValidId(string? id) => id is not null && ValidId().IsMatch(id);

    /// <summary>The PNG of <paramref name="id"/>, from the cache when it was drawn before.</summary>
    public byte[] Picture(string id)
    {
        if (_cache.TryGetValue(id, out var png)) return png;
        png = AvatarGenerator.Png(id);
        if (_cache.Count >= CacheLimit) _cache.Clear();
        return _cache.GetOrAdd(id, png);
    }

    /// <summary>Answers requests under "/avatars/"; false for every other path.</summary>
    public async Task<bool> TryHandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return false;

        var response = context.Response;
        var method = context.Request.Method;
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return true;
        }
        var name = path[Prefix.Length..];
        var id = name.EndsWith(".png", StringComparison.Ordinal) ? name[..^4] : null;
        if (!IsValidId(id))
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync("Not a picture address.", context.RequestAborted).ConfigureAwait(false);
            return true;
        }

        var png = Picture(id!);
        var etag = "\"" + Crc32.Compute(png).ToString("x8") + "\"";
        response.Headers.ETag = etag;
        response.Headers.CacheControl = "public, max-age=86400";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        if (context.Request.Headers.IfNoneMatch.ToString() == etag)
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return true;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "image/png";
        response.ContentLength = png.Length;
        if (!HttpMethods.IsHead(method))
            await response.Body.WriteAsync(png, context.RequestAborted).ConfigureAwait(false);
        return true;
    }
}
