using System.Security.Cryptography;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

/// <summary>
/// Seeds whose rolls start with the values a test needs: for each round in turn it searches, in a fixed
/// order, for a seed whose first values are the ones asked for. Later values are whatever that seed gives.
/// </summary>
internal sealed class RiggedSeeds(params int[][] rounds) : IDiceSeedSource
{
    private int _round;

    public byte[] NextSeed()
    {
        var wanted = _round < rounds.Length ? rounds[_round] : [];
        _round++;
        return Find(wanted);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Found = new();

    public static byte[] Find(IReadOnlyList<int> wanted) => Found.GetOrAdd(string.Join(",", wanted), _ => Search(wanted));

    private static byte[] Search(IReadOnlyList<int> wanted)
    {
        for (var candidate = 0; ; candidate++)
        {
            var seed = SHA256.HashData(BitConverter.GetBytes(candidate));
            if (FairDice.Values(seed, wanted.Count).SequenceEqual(wanted)) return seed;
        }
    }
}
