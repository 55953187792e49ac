namespace Ludo.Server.Accounts;

/// <summary>
/// What a user name and a password must look like when an account is created. Sign-in does not
/// apply these rules: any text is looked up as sent, and a name no account has simply fails.
/// </summary>
public static class AccountRules
{
    public const int MaxUserNameLength = 40;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 256;

    /// <summary>Null when <paramref name="userName"/> is acceptable, otherwise what is wrong with it
    /// (phrased to follow "The user name ...", e.g. "must not be empty").</summary>
    public static string? CheckUserName(string? userName)
    {
        if (string.IsNullOrWhiteSpace(userName)) return "must not be empty";
        if (userName.Length > MaxUserNameLength) return $"must be at most {MaxUserNameLength} characters";
        if (char.IsWhiteSpace(userName[0]) || char.IsWhiteSpace(userName[^1])) return "must not begin or end with a space";
        if (userName.Any(char.IsControl)) return "must not contain control characters";
        return null;
    }

    /// <summary>Null when <paramref name="password"/> is acceptable, otherwise what is wrong with it.
    /// The password itself never appears in the answer.</summary>
    public static string? CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) return "must not be empty";
        if (password.Length < MinPasswordLength) return $"must be at least {MinPasswordLength} characters";
        if (password.Length > MaxPasswordLength) return $"must be at most {MaxPasswordLength} characters";
        return null;
    }

    /// <summary>The form in which user names are compared: Unicode-normalised, case folded, so that
    /// "Demo" and "demo" are the same account.</summary>
    public static string NameKey(string userName) =>
        userName.Normalize(System.Text.NormalizationForm.FormKC).ToUpperInvariant();
}
