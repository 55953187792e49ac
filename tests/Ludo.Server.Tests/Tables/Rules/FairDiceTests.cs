/*
 * Checks that dice rolls can be audited: values follow from a seed alone, the seed's hash is fixed
 * before the first roll, and a revealed seed can be checked against both. The first test rebuilds
 * the byte stream independently and compares it with FairDice.Values. The audit rows then start
 * from a true seed and hash, alter one part, and state whether FairDice.Verify may still accept
 * the claim.
 */
using System.Security.Cryptography;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class FairDiceTests
{
    /// <summary>
    /// Hashing the number gives 32 bytes, the length the FairDice constructor demands, and the same
    /// seed on each run.
    /// </summary>
    private static byte[] Seed(int n) => SHA256.HashData(BitConverter.GetBytes(n));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Values_are_the_unbiased_bytes_of_the_counter_blocks(int n)
    {
        var seed = Seed(n);
        var expected = new List<int>();
        // A block yields at most 32 values, so 200 need at least seven blocks; the surplus is cut
        // off by Take below.
        for (var counter = 0; expected.Count < 200; counter++)
        {
            var block = SHA256.HashData([.. seed, (byte)(counter >> 24), (byte)(counter >> 16), (byte)(counter >> 8), (byte)counter]);
            // 252 is 42 * 6, so each face gets 42 byte values. Keeping 252 to 255 would give faces
            // 1 to 4 one extra each.
            expected.AddRange(block.Where(b => b < 252).Select(b => b % 6 + 1));
        }

        Assert.Equal(expected.Take(200), FairDice.Values(seed, 200));
    }

    [Fact]
    public void The_commitment_is_the_lowercase_hex_sha256_of_the_seed()
    {
        var dice = new FairDice(Seed(7));

        Assert.Equal(Convert.ToHexString(SHA256.HashData(Seed(7))).ToLowerInvariant(), dice.Hash);
        Assert.Equal(Convert.ToHexString(Seed(7)).ToLowerInvariant(), dice.SeedHex);
        Assert.Equal(0, dice.RollsDrawn);
        dice.Next();
        Assert.Equal(1, dice.RollsDrawn);
    }

    [Fact]
    public void Every_face_comes_up_about_equally_often()
    {
        var counts = FairDice.Values(Seed(9), 60_000).GroupBy(v => v).ToDictionary(g => g.Key, g => g.Count());

        Assert.Equal([1, 2, 3, 4, 5, 6], counts.Keys.Order());
        // 60,000 rolls should give 10,000 per face, and the bounds allow 5% either way. The seed
        // is fixed, so the counts don't vary between runs.
        Assert.All(counts.Values, c => Assert.InRange(c, 9_500, 10_500));
    }

    public static TheoryData<string, Func<string, string, (string Seed, string Hash, (int, int)[] Seen)>, bool> Audits => new()
    {
        { "the true seed and the values seen", (seed, hash) => (seed, hash, Seen(seed)), true },
        { "no values at all", (seed, hash) => (seed, hash, []), true },
        { "a seed with one bit changed", (seed, hash) => (FlipFirstBit(seed), hash, Seen(seed)), false },
        { "a value changed", (seed, hash) => (seed, hash, Seen(seed).Select((r, i) => i == 3 ? (r.Item1, r.Item2 % 6 + 1) : r).ToArray()), false },
        { "a value under another number", (seed, hash) => (seed, hash, [(5, Seen(seed)[4].Item2 % 6 + 1)]), false },
        { "a negative roll number", (seed, hash) => (seed, hash, [(-1, 1)]), false },
        { "a hash of another seed", (seed, _) => (seed, FairDice.HashOf(Seed(99)), Seen(seed)), false },
        { "a seed that is not hex", (_, hash) => ("not hex", hash, []), false },
        { "a seed too short", (seed, hash) => (seed[..62], hash, []), false },
    };

    [Theory]
    [MemberData(nameof(Audits))]
    public void A_check_of_the_revealed_seed_catches_any_change(string shows, Func<string, string, (string Seed, string Hash, (int, int)[] Seen)> make, bool valid)
    {
        var dice = new FairDice(Seed(5));
        var (seed, hash, seen) = make(dice.SeedHex, dice.Hash);

        Assert.True(valid == FairDice.Verify(seed, hash, seen), shows);
    }

    [Fact]
    public void A_seed_must_have_32_bytes() =>
        Assert.Throws<ArgumentException>(() => new FairDice(new byte[31]));

    private static (int, int)[] Seen(string seedHex) =>
        FairDice.Values(Convert.FromHexString(seedHex), 10).Select((v, i) => (i, v)).ToArray();

    private static string FlipFirstBit(string hex)
    {
        var bytes = Convert.FromHexString(hex);
        // Only the lowest bit of the first byte changes, so the result is still well-formed hex of
        // full length.
        bytes[0] ^= 1;
        return Convert.ToHexStringLower(bytes);
    }
}
