using System.Security.Cryptography;

namespace Ludo.Server.Tables;

/// <summary>
/// The code a private table is joined by: six characters drawn from the operating system's cryptographic random
/// source, out of an alphabet without the look-alikes 0/O and 1/I, so that it is read out and typed without doubt.
/// 32 characters to the power of 6 gives about a billion codes, far more than the tables that can be open at once,
/// so a code cannot be found by trying.
/// </summary>
public static class PrivateTableCode
{
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int Length = 6;

    /// <summary>A fresh random code.</summary>
    public static string Next() => new(RandomNumberGenerator.GetItems<char>(Alphabet, Length));

    /// <summary>
    /// The code a person meant: surrounding blanks dropped and letters taken in either case. Null when the text
    /// cannot be a code at all (wrong length or a character outside the alphabet), so it is refused without a look-up.
    /// </summary>
    public static string? Normalise(string? typed)
    {
        if (typed is null) return null;
        var code = typed.Trim().ToUpperInvariant();
        if (code.Length != Length) return null;
        foreach (var c in code)
            if (!Alphabet.Contains(c)) return null;
        return code;
    }
}
