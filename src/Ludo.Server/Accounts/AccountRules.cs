using System.Globalization;
using System.Text;

namespace Ludo.Server.Accounts;

/// <summary>
/// What a user name and a password must look like. A user name is taken in its compatibility form
/// (Unicode NFKC, so that full-width letters and other look-alike forms are the plain letters) and must
/// be valid text without control characters, invisible formatting characters (zero-width characters,
/// right-to-left controls) or spaces at its ends; names are compared in that form without regard to
/// letter case. Sign-in refuses only names no account can have (not text, or with control characters);
/// any other name is looked up as sent, and a name no account has simply fails.
/// </summary>
public static class AccountRules
{
    public const int MaxUserNameLength = 40;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 256;

    /// <summary>Characters of a user-typed text shown in an answer or a log entry; the rest becomes an ellipsis.</summary>
    public const int MaxShownLength = 64;

    /// <summary>Null when <paramref name="userName"/> is acceptable for a new account, otherwise what is
    /// wrong with it (phrased to follow "The user name ...", e.g. "must not be empty").</summary>
    public static string? CheckUserName(string? userName)
    {
        if (string.IsNullOrWhiteSpace(userName)) return "must not be empty";
        if (CheckText(userName) is { } problem) return problem;
        var normalized = Normalize(userName);
        if (normalized.Length > MaxUserNameLength) return $"must be at most {MaxUserNameLength} characters";
        if (string.IsNullOrWhiteSpace(normalized)) return "must not be empty";
        if (char.IsWhiteSpace(normalized[0]) || char.IsWhiteSpace(normalized[^1])) return "must not begin or end with a space";
        if (normalized.Any(c => char.GetUnicodeCategory(c) == UnicodeCategory.Format))
            return "must not contain invisible formatting characters (such as zero-width or right-to-left marks)";
        return null;
    }

    /// <summary>Null when <paramref name="userName"/> can be looked up at sign-in, otherwise what is wrong
    /// with it: a lone surrogate (not text) or a control character (no account has one).</summary>
    public static string? CheckSignInName(string userName) => CheckText(userName);

    /// <summary>Null when <paramref name="password"/> is acceptable, otherwise what is wrong with it.
    /// The password itself never appears in the answer.</summary>
    public static string? CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) return "must not be empty";
        if (password.Length < MinPasswordLength) return $"must be at least {MinPasswordLength} characters";
        if (password.Length > MaxPasswordLength) return $"must be at most {MaxPasswordLength} characters";
        return null;
    }

    /// <summary>The form a user name is stored in: NFKC. Only for names that passed <see cref="CheckText"/>.</summary>
    public static string Normalize(string userName) => userName.Normalize(NormalizationForm.FormKC);

    /// <summary>The form in which user names are compared: NFKC, upper case, so that "Demo", "demo" and
    /// "ｄｅｍｏ" are the same account. Null for a text that cannot be normalised (a lone surrogate).</summary>
    public static string? NameKey(string userName) =>
        IsValidText(userName) ? Normalize(userName).ToUpperInvariant() : null;

    /// <summary>True when <paramref name="text"/> has no lone surrogate.</summary>
    public static bool IsValidText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    /// <summary><paramref name="text"/> cut to <see cref="MaxShownLength"/> characters with an ellipsis,
    /// never between the two halves of a surrogate pair.</summary>
    public static string Shorten(string text)
    {
        if (text.Length <= MaxShownLength) return text;
        var cut = MaxShownLength;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut] + "\u2026";
    }

    private static string? CheckText(string text)
    {
        if (!IsValidText(text)) return "is not valid text";
        if (text.Any(char.IsControl)) return "must not contain control characters";
        return null;
    }
}
