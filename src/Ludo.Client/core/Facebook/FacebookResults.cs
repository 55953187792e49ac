using System.Text.Json.Nodes;

namespace Ludo.Client.Core.Facebook;

/// <summary>How a login ended: signed in, cancelled by the user (or the provider's cancel), or failed with a reason.</summary>
public sealed record FacebookLoginResult(bool Succeeded, bool Cancelled, string? Error)
{
    public static readonly FacebookLoginResult Success = new(true, false, null);
    public static FacebookLoginResult Cancel(string why) => new(false, true, why);
    public static FacebookLoginResult Fail(string why) => new(false, false, why);
}

/// <summary>The answer of a Graph request: the raw text, the parsed object when it is one, and the failure if any.</summary>
public sealed record GraphResult(string RawResult, JsonObject? ResultDictionary, string? Error);
