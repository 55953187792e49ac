namespace Ludo.Server.Sms;

/// <summary>
/// Phone numbers whose one-time password was verified a short time ago. The SMS gateway records them; a registration or
/// a password reset takes one (once) for the number it acts on, so a client that skips the code check gets nowhere.
/// Numbers are full international numbers (dial code and national number, digits only) and match only exactly.
/// </summary>
public interface IVerifiedNumbers
{
    /// <summary>Records that <paramref name="fullNumber"/> proved its code now.</summary>
    void MarkVerified(string fullNumber);

    /// <summary>Takes the verification of exactly <paramref name="fullNumber"/>: true (and the verification is used
    /// up) when one is still fresh, false otherwise.</summary>
    bool TryTake(string fullNumber);
}
