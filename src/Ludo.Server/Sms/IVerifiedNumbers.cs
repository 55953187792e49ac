namespace Ludo.Server.Sms;

/// <summary>
/// Phone numbers whose one-time password was verified a short time ago. The SMS gateway records them; a registration or
/// a password reset takes one (once) for the number it acts on, so a client that skips the code check gets nowhere.
/// </summary>
public interface IVerifiedNumbers
{
    /// <summary>Records that <paramref name="fullNumber"/> (dial code and local number) proved its code now.</summary>
    void MarkVerified(string fullNumber);

    /// <summary>Takes the verification of a number whose local part is <paramref name="localNumber"/>: true (and the
    /// verification is used up) when one is still fresh, false otherwise.</summary>
    bool TryTake(string localNumber);
}
