using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Table;

/// <summary>
/// Checks that a round's dice were fixed before it began. When a round starts the server commits to a secret seed by
/// sending its SHA-256 ("diceHash"); every roll carries its number in the round ("dn") beside its value ("dv"); the
/// result reveals the seed ("diceSeed"). The values follow from the seed alone: blocks SHA-256(seed ‖ counter as
/// 4 big-endian bytes) for counter 0, 1, …, read byte by byte, a byte below 252 giving the value byte mod 6 + 1 and a
/// byte of 252 or more skipped (so every face is equally likely).
/// </summary>
public sealed class DiceLedger
{
    public enum Verdict
    {
        /// <summary>The seed matches the commitment and every value seen follows from it.</summary>
        Verified,
        /// <summary>Something needed was not sent or not seen; nothing can be said either way.</summary>
        Unknown,
        /// <summary>The seed does not match the commitment, or a value seen does not follow from the seed.</summary>
        Mismatch,
    }

    /// <summary>Unbiased bytes stop here: 252 is the largest multiple of 6 that fits in a byte.</summary>
    public const int ByteLimit = 252;
    /// <summary>More rolls than any round can have; a roll number past it is not believed.</summary>
    public const int MaxRollNumber = 100_000;

    private readonly Dictionary<int, int> _seen = new();
    private string _hash = "";
    private bool _missingNumber;

    public string CommittedHash => _hash;
    public IReadOnlyDictionary<int, int> Seen => _seen;

    /// <summary>A new round: forget the last one's rolls; take the commitment if the message has one.</summary>
    public void BeginRound(JsonObject? obj)
    {
        _seen.Clear();
        _missingNumber = false;
        _hash = PexUtility.STRING_ParseAndGetValue(obj, "diceHash", "").Trim().ToLowerInvariant();
    }

    /// <summary>A table snapshot: the same round again (after a reconnect or a correction) keeps what was seen of
    /// it; a snapshot of another round, or one without a commitment, starts afresh.</summary>
    public void Resume(JsonObject? obj)
    {
        string hash = PexUtility.STRING_ParseAndGetValue(obj, "diceHash", "").Trim().ToLowerInvariant();
        if (hash != "" && hash == _hash) return;
        BeginRound(obj);
    }

    /// <summary>Records one roll ("dn", "dv").</summary>
    public void Record(JsonObject? obj)
    {
        if (obj == null || !obj.ContainsKey("dn"))
        {
            _missingNumber = true;
            return;
        }
        int n = PexUtility.INT_ParseAndGetValue(obj, "dn", -1);
        int value = PexUtility.INT_ParseAndGetValue(obj, "dv", 0);
        if (n < 0 || n > MaxRollNumber) { _missingNumber = true; return; }
        // The same roll number seen twice with two values cannot both be right.
        if (_seen.TryGetValue(n, out int earlier) && earlier != value) _seen[n] = -1;
        else _seen[n] = value;
    }

    /// <summary>Checks the revealed seed of a round's result against the commitment and every value seen.</summary>
    public Verdict Check(JsonObject? result)
    {
        string seedHex = PexUtility.STRING_ParseAndGetValue(result, "diceSeed", "").Trim();
        if (seedHex == "" || _hash == "") return Verdict.Unknown;
        byte[] seed;
        try { seed = Convert.FromHexString(seedHex); }
        catch (FormatException) { return Verdict.Mismatch; }
        if (Convert.ToHexStringLower(SHA256.HashData(seed)) != _hash) return Verdict.Mismatch;
        if (_seen.Count == 0) return _missingNumber ? Verdict.Unknown : Verdict.Verified;
        int last = _seen.Keys.Max();
        var values = Values(seed, last + 1);
        foreach (var (n, value) in _seen)
            if (values[n] != value) return Verdict.Mismatch;
        return _missingNumber ? Verdict.Unknown : Verdict.Verified;
    }

    /// <summary>The first <paramref name="count"/> values that follow from a seed.</summary>
    public static int[] Values(ReadOnlySpan<byte> seed, int count)
    {
        var values = new int[count];
        var input = new byte[seed.Length + 4];
        seed.CopyTo(input);
        Span<byte> block = stackalloc byte[32];
        int filled = 0;
        for (uint counter = 0; filled < count; counter++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(input.AsSpan(seed.Length), counter);
            SHA256.HashData(input, block);
            foreach (byte b in block)
            {
                if (b >= ByteLimit) continue;
                values[filled++] = b % 6 + 1;
                if (filled == count) break;
            }
        }
        return values;
    }
}
