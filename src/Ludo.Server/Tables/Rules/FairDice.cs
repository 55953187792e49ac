using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Ludo.Server.Tables.Rules;

/// <summary>
/// The dice of one round, fixed in advance by a secret seed so that every value can be checked afterwards.
/// The table publishes SHA-256(seed) when the round starts and the seed with the result. Values come from the
/// blocks SHA-256(seed ‖ counter as 4 bytes big-endian) for counter 0, 1, 2, ...: each byte below 252 gives
/// byte mod 6 + 1, bytes from 252 up are skipped (252 is the largest multiple of 6 below 256, so every face is
/// equally likely). Roll number i of the round is the i-th value.
/// </summary>
public sealed class FairDice
{
    public const int SeedLength = 32;
    private const int Unbiased = 252;

    private readonly byte[] _seed;
    private readonly byte[] _block = new byte[32];
    private uint _counter;
    private int _offset = 32;

    public FairDice(byte[] seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        if (seed.Length != SeedLength) throw new ArgumentException($"a dice seed has {SeedLength} bytes", nameof(seed));
        _seed = (byte[])seed.Clone();
        SeedHex = Convert.ToHexStringLower(_seed);
        Hash = HashOf(_seed);
    }

    /// <summary>The commitment: lowercase hex SHA-256 of the seed.</summary>
    public string Hash { get; }

    /// <summary>The seed as lowercase hex, revealed with the round's result.</summary>
    public string SeedHex { get; }

    /// <summary>How many values have been drawn; the number ("dn") of the next roll.</summary>
    public int RollsDrawn { get; private set; }

    /// <summary>The next value, 1..6.</summary>
    public int Next()
    {
        while (true)
        {
            if (_offset == _block.Length) NextBlock();
            var b = _block[_offset++];
            if (b >= Unbiased) continue;
            RollsDrawn++;
            return b % 6 + 1;
        }
    }

    /// <summary>The first <paramref name="count"/> values a seed gives.</summary>
    public static int[] Values(byte[] seed, int count)
    {
        var dice = new FairDice(seed);
        var values = new int[count];
        for (var i = 0; i < count; i++) values[i] = dice.Next();
        return values;
    }

    /// <summary>Lowercase hex SHA-256 of a seed.</summary>
    public static string HashOf(byte[] seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>
    /// Checks a revealed seed against the published hash and the values seen, given as (roll number, value)
    /// pairs. False when the seed is malformed, does not match the hash, or any value differs.
    /// </summary>
    public static bool Verify(string seedHex, string hashHex, IEnumerable<(int RollNumber, int Value)> seen)
    {
        byte[] seed;
        try { seed = Convert.FromHexString(seedHex); }
        catch (FormatException) { return false; }
        if (seed.Length != SeedLength) return false;
        if (!string.Equals(HashOf(seed), hashHex, StringComparison.OrdinalIgnoreCase)) return false;

        var rolls = seen.ToArray();
        if (rolls.Length == 0) return true;
        if (rolls.Any(r => r.RollNumber < 0)) return false;
        var values = Values(seed, rolls.Max(r => r.RollNumber) + 1);
        return rolls.All(r => values[r.RollNumber] == r.Value);
    }

    private void NextBlock()
    {
        Span<byte> input = stackalloc byte[SeedLength + 4];
        _seed.CopyTo(input);
        BinaryPrimitives.WriteUInt32BigEndian(input[SeedLength..], _counter++);
        SHA256.HashData(input, _block);
        _offset = 0;
    }
}
