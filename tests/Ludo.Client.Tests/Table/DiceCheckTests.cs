/*
 * Checks how DiceLedger derives dice values from a seed and judges a round by them. The first test
 * rebuilds the derivation by hand: SHA-256 over the seed and a four-byte big-endian block counter.
 * The second feeds a ledger directly, hash first, then rolls, then the revealed seed, and changes
 * one thing per variant. The last sends such data as server events and reads the outcome off the
 * result screen: RTS opens the round, RD adds rolls, userWinner brings the seed.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

/// <summary>The check of a round's dice against the seed the server committed to when the round began.</summary>
[Collection(HubCollection.Name)]
public sealed class DiceCheckTests
{
    /// <summary>
    /// The bytes run 3, 10, 17 up to 220, so the reversed seed used as the wrong one really
    /// differs.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3)).ToArray();
    private static string Hex(byte[] b) => Convert.ToHexStringLower(b);
    private static string Hash(byte[] seed) => Hex(SHA256.HashData(seed));

    [Fact]
    public void Values_follow_the_seed_block_by_block_skipping_bytes_of_252_and_above()
    {
        // Reference: the first block read by hand.
        var block = SHA256.HashData(Seed.Concat(new byte[] { 0, 0, 0, 0 }).ToArray());
        // 252 is 42 times 6, so dropping the bytes from there up keeps the six faces equally
        // likely; byte 251 gives 251 % 6 + 1 = 6.
        var expected = block.Where(b => b < 252).Select(b => b % 6 + 1).ToArray();
        // Forty values more than the first block yields reach past the second block, which has 32
        // bytes at most.
        var values = DiceLedger.Values(Seed, expected.Length + 40);
        Assert.Equal(expected, values.Take(expected.Length));
        var second = SHA256.HashData(Seed.Concat(new byte[] { 0, 0, 0, 1 }).ToArray()).Where(b => b < 252).Select(b => b % 6 + 1);
        Assert.Equal(second.Take(20), values.Skip(expected.Length).Take(20));
        Assert.All(DiceLedger.Values(Seed, 2000), v => Assert.InRange(v, 1, 6));
    }

    [Theory]
    [InlineData("honest", DiceLedger.Verdict.Verified)]
    [InlineData("other seed", DiceLedger.Verdict.Mismatch)]
    [InlineData("changed value", DiceLedger.Verdict.Mismatch)]
    [InlineData("no hash", DiceLedger.Verdict.Unknown)]
    [InlineData("no seed", DiceLedger.Verdict.Unknown)]
    [InlineData("roll without number", DiceLedger.Verdict.Unknown)]
    [InlineData("seed not hex", DiceLedger.Verdict.Mismatch)]
    [InlineData("no rolls", DiceLedger.Verdict.Verified)]
    public void The_seed_and_every_value_seen_are_checked(string variant, DiceLedger.Verdict verdict)
    {
        var ledger = new DiceLedger();
        var values = DiceLedger.Values(Seed, 12);
        // The hash goes in as upper case, so the honest case also shows that letter case does not
        // matter.
        ledger.BeginRound(variant == "no hash" ? new JsonObject() : new JsonObject { ["diceHash"] = Hash(Seed).ToUpperInvariant() });
        if (variant != "no rolls")
            for (int n = 0; n < values.Length; n += 2) // a client sees only part of the round's rolls
            {
                // The changed value is the next face, with 6 turning to 1, so it differs from the
                // true one yet is still a valid roll.
                int v = variant == "changed value" && n == 6 ? values[n] % 6 + 1 : values[n];
                ledger.Record(variant == "roll without number" && n == 4 ? new JsonObject { ["dv"] = v } : new JsonObject { ["dn"] = n, ["dv"] = v });
            }
        var seed = variant == "other seed" ? Seed.Reverse().ToArray() : Seed;
        var result = new JsonObject();
        // A seed that was sent but is not hex counts as a mismatch, while a missing one leaves the
        // verdict unknown.
        if (variant == "seed not hex") result["diceSeed"] = "zz";
        else if (variant != "no seed") result["diceSeed"] = Hex(seed);
        Assert.Equal(verdict, ledger.Check(result));
    }

    [Fact]
    public void The_result_screen_tells_what_the_check_found_for_a_round_played_on_the_table()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        var values = DiceLedger.Values(Seed, 3);
        f.Send("RTS", new JsonObject { ["rts"] = 0, ["diceHash"] = Hash(Seed) });
        for (int n = 0; n < 3; n++) f.Send("RD", new JsonObject { ["dv"] = values[n], ["dn"] = n });
        f.Send("userWinner", new JsonObject { ["user"] = new JsonArray(new JsonObject { ["_id"] = "p2" }), ["diceSeed"] = Hex(Seed) });
        Assert.Equal(WinUI.DiceVerified, WinUI.Inst!.diceCheckTxt.Text);

        // The next round: one value is not what the seed gives.
        f.Send("RTS", new JsonObject { ["rts"] = 0, ["diceHash"] = Hash(Seed) });
        f.Send("RD", new JsonObject { ["dv"] = values[0] % 6 + 1, ["dn"] = 0 });
        f.Send("userWinner", new JsonObject { ["user"] = new JsonArray(new JsonObject { ["_id"] = "p2" }), ["diceSeed"] = Hex(Seed) });
        Assert.Equal(WinUI.DiceMismatch, WinUI.Inst!.diceCheckTxt.Text);

        // A server that sends no commitment: said neutrally.
        f.Send("RTS", new JsonObject { ["rts"] = 0 });
        f.Send("RD", new JsonObject { ["dv"] = 3 });
        f.Send("userWinner", new JsonObject { ["user"] = new JsonArray(new JsonObject { ["_id"] = "p2" }) });
        Assert.Equal(WinUI.DiceUnchecked, WinUI.Inst!.diceCheckTxt.Text);
    }
}
