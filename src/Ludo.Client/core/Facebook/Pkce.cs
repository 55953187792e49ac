using System.Security.Cryptography;
using System.Text;

namespace Ludo.Client.Core.Facebook;

/// <summary>
/// The proof key of one authorization-code login (S256): a verifier of 32 random bytes that only the game knows, the
/// challenge (its SHA-256) that the authorization page sees, and the state that ties the redirect to this login.
/// </summary>
public sealed class Pkce
{
    public const string Method = "S256";
    public const int VerifierBytes = 32, StateBytes = 16;

    private Pkce(string verifier, string state)
    {
        Verifier = verifier;
        State = state;
        Challenge = ChallengeOf(verifier);
    }

    /// <summary>43 characters of base64url: 32 random bytes.</summary>
    public string Verifier { get; }
    public string Challenge { get; }
    public string State { get; }

    public static Pkce Create() =>
        new(Base64Url(RandomNumberGenerator.GetBytes(VerifierBytes)), Base64Url(RandomNumberGenerator.GetBytes(StateBytes)));

    /// <summary>The S256 challenge of a verifier: base64url of its SHA-256, without padding.</summary>
    public static string ChallengeOf(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>Whether a state read from a redirect is this login's, compared in constant time.</summary>
    public bool StateMatches(string? state) =>
        state is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(state), Encoding.UTF8.GetBytes(State));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
