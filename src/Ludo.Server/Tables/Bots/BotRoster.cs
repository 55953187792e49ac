using System.Security.Cryptography;
using Ludo.Server.Accounts;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tables.Bots;

/// <summary>
/// The bots one table seats: each a fresh identity with a name, a picture the avatar endpoint draws from its id
/// ("avatars/bot-….png") and a balance to show. The balance is only shown: a bot's boot is paid from the house's
/// chips and its winnings go back there, never through a person's account. One roster per table, so tables share
/// nothing; used only from the table's own loop.
/// </summary>
public sealed class BotRoster : IBotRoster
{
    /// <summary>Every bot's id starts so; no account id (24 hexadecimal digits) does.</summary>
    public const string IdPrefix = "bot-";

    private static readonly string[] Names =
    [
        "Aarav", "Ishita", "Kabir", "Meera", "Rohan", "Priya", "Vikram", "Ananya", "Arjun", "Diya",
        "Nikhil", "Sana", "Rahul", "Kavya", "Dev", "Tara", "Aditya", "Riya", "Karan", "Neha",
        "Yash", "Pooja", "Siddharth", "Aisha", "Manav", "Zara", "Varun", "Lakshmi", "Omar", "Nisha",
    ];

    private readonly Random _random;
    private readonly HashSet<string> _namesInUse = new(StringComparer.Ordinal);

    public BotRoster(Random? random = null)
    {
        _random = random ?? new Random(RandomNumberGenerator.GetInt32(int.MaxValue));
    }

    public static bool IsBotId(string userId) => userId.StartsWith(IdPrefix, StringComparison.Ordinal);

    public PlayerIdentity? NextBot()
    {
        var id = IdPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var name = PickName();
        // A believable balance for the seat panel: a few thousand chips, whole tens.
        var shownChips = _random.Next(150, 2000) * 1000L;
        return new PlayerIdentity(id, name, AccountStore.PictureFor(id), shownChips, IsBot: true);
    }

    /// <summary>A name not used by another bot of this table yet (names come back when the list runs out).</summary>
    private string PickName()
    {
        if (_namesInUse.Count >= Names.Length) _namesInUse.Clear();
        while (true)
        {
            var name = Names[_random.Next(Names.Length)];
            if (_namesInUse.Add(name)) return name;
        }
    }
}
