using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.OAuth;

/// <summary>The parameters of an authorization page request that passed the checks.</summary>
public sealed record AuthorizationAsk(string ClientId, string RedirectUri, string State, string CodeChallenge, string Scope);

/// <summary>
/// The local test-mode login provider's memory: authorization requests waiting for the user's decision, single-use
/// authorization codes with a short life, and the access tokens handed out (kept only as SHA-256 hashes). Everything
/// is bounded and times out on the injected clock. Thread-safe.
/// </summary>
public sealed class StandInLoginProvider(TimeProvider clock)
{
    public static readonly TimeSpan AskLifetime = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);
    /// <summary>Most entries of each kind kept; past it the oldest go, so a flood cannot fill the memory.</summary>
    public const int MaxEntries = 1000;

    private readonly object _gate = new();
    private readonly Dictionary<string, (AuthorizationAsk Ask, DateTimeOffset Expires)> _asks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AuthorizationAsk Ask, DateTimeOffset Expires)> _codes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTimeOffset> _tokens = new(StringComparer.Ordinal);

    /// <summary>Keeps an authorization request for the user's decision; the id goes into the page's form.</summary>
    public string Remember(AuthorizationAsk ask)
    {
        var id = NewSecret(16);
        lock (_gate) Put(_asks, id, (ask, clock.GetUtcNow() + AskLifetime));
        return id;
    }

    /// <summary>Takes a waiting request by its id (each is decided once); null when unknown or expired.</summary>
    public AuthorizationAsk? TakeAsk(string id)
    {
        lock (_gate)
        {
            if (!_asks.Remove(id, out var entry) || clock.GetUtcNow() >= entry.Expires) return null;
            return entry.Ask;
        }
    }

    /// <summary>A new single-use code for an approved request.</summary>
    public string IssueCode(AuthorizationAsk ask)
    {
        var code = NewSecret(32);
        lock (_gate) Put(_codes, code, (ask, clock.GetUtcNow() + CodeLifetime));
        return code;
    }

    /// <summary>
    /// Trades a code for a token, or says why not. The code is used up by the first attempt, right or wrong, so a
    /// replayed or guessed-at code never works twice.
    /// </summary>
    public (string? Token, string? Problem) Redeem(string code, string verifier, string clientId, string redirectUri)
    {
        AuthorizationAsk ask;
        lock (_gate)
        {
            if (!_codes.Remove(code, out var entry)) return (null, "The authorization code is unknown or has already been used.");
            if (clock.GetUtcNow() >= entry.Expires) return (null, "The authorization code has expired.");
            ask = entry.Ask;
        }
        if (!Same(ask.ClientId, clientId)) return (null, "The code was issued to another client.");
        if (!Same(ask.RedirectUri, redirectUri)) return (null, "The redirect_uri does not match the one of the authorization request.");
        if (!IsVerifier(verifier) || !Same(Challenge(verifier), ask.CodeChallenge)) return (null, "The code_verifier does not match the code_challenge.");
        var token = NewSecret(32);
        lock (_gate) Put(_tokens, Hash(token), clock.GetUtcNow() + TokenLifetime);
        return (token, null);
    }

    /// <summary>Whether a token was handed out here and has not run out.</summary>
    public bool IsValidToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return false;
        lock (_gate) return _tokens.TryGetValue(Hash(token), out var expires) && clock.GetUtcNow() < expires;
    }

    /// <summary>The S256 challenge of a verifier.</summary>
    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>A verifier as the proof-key rules allow it: 43 to 128 characters of A-Z, a-z, 0-9, "-", ".", "_", "~".</summary>
    public static bool IsVerifier(string? verifier) =>
        verifier is { Length: >= 43 and <= 128 } && verifier.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    private void Put<T>(Dictionary<string, T> map, string key, T value)
    {
        if (map.Count >= MaxEntries) Prune(map);
        map[key] = value;
    }

    private void Prune<T>(Dictionary<string, T> map)
    {
        var now = clock.GetUtcNow();
        foreach (var key in map.Where(e => ExpiresOf(e.Value) <= now).Select(e => e.Key).ToList()) map.Remove(key);
        // Still full: the entries closest to their end go first.
        foreach (var key in map.OrderBy(e => ExpiresOf(e.Value)).Take(map.Count - MaxEntries + 1).Select(e => e.Key).ToList()) map.Remove(key);
    }

    private static DateTimeOffset ExpiresOf<T>(T value) => value switch
    {
        DateTimeOffset at => at,
        ValueTuple<AuthorizationAsk, DateTimeOffset> entry => entry.Item2,
        _ => DateTimeOffset.MinValue,
    };

    private static bool Same(string a, string b) => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string NewSecret(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
