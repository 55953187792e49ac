namespace Zebworks.Text.RegularExpressions;

/// <summary>The e-mail test of the registration form.</summary>
public static class TestEmail
{
    public const string MatchEmailPattern =
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";

    // A bounded match: the pattern's nested repeats could otherwise spin on a long hostile address.
    private static readonly System.Text.RegularExpressions.Regex Pattern =
        new(MatchEmailPattern, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromMilliseconds(250));

    public static bool IsEmail(string? email)
    {
        if (email == null) return false;
        try
        {
            return Pattern.IsMatch(email);
        }
        catch (System.Text.RegularExpressions.RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
