using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Tables;

/// <summary>A signed-in person at the tables over a real loopback connection, playing as the game does: it
/// joins, rolls on its own turn and moves a token the rules allow (the first that can move).</summary>
internal sealed class TablePlayer : IAsyncDisposable
{
    private TablePlayer(RawSocketClient client, Account account, string password)
    {
        Client = client;
        Account = account;
        Password = password;
    }

    public RawSocketClient Client { get; private set; }

    public Account Account { get; }

    public string Password { get; }

    /// <summary>The seat the last snapshot gave this player.</summary>
    public int Seat { get; private set; } = -1;

    public static async Task<TablePlayer> SignInAsync(LudoServerHost host, double chips = 1000, double bonus = 0)
    {
        var name = "p" + Guid.NewGuid().ToString("N")[..10];
        var password = "pw-" + Guid.NewGuid().ToString("N")[..12];
        var account = host.Accounts.Create(new NewAccount(name, password) { Chips = chips, BonusChips = bonus });
        var client = await RawSocketClient.JoinAsync(host);
        await client.SignInAsync(account.UserName, password);
        return new TablePlayer(client, account, password);
    }

    /// <summary>A new connection of the same person, signed in; returns the "userLogin" answer.</summary>
    public async Task<JsonObject> ReconnectAsync(LudoServerHost host)
    {
        await Client.DisposeAsync();
        Client = await RawSocketClient.JoinAsync(host);
        return (await Client.SignInAsync(Account.UserName, Password)).Login;
    }

    /// <summary>The "selectTableAndJoin" the game sends for a listed table.</summary>
    public static JsonObject JoinData(double stake, int seats) => new()
    {
        ["gameType"] = "ludo",
        ["type"] = "normal",
        ["modeType"] = 4,
        ["bv"] = (float)stake,
        ["ms"] = (float)seats,
        ["kukariColor"] = 0,
    };

    /// <summary>Asks for a seat and returns the snapshot (or the refusal, whose "en" is the request's).</summary>
    public async Task<JsonObject> JoinAsync(double stake, int seats)
    {
        await Client.SendRequestAsync("selectTableAndJoin", JoinData(stake, seats));
        var answer = await Client.NextResAsync(f => f is "GT" or "selectTableAndJoin");
        if ((string?)answer["en"] == "GT") TakeSeat(answer["data"]!.AsObject());
        return answer;
    }

    public void TakeSeat(JsonObject snapshot)
    {
        foreach (var player in snapshot["pi"]!.AsArray())
            if ((string?)player!["_id"] == Account.Id) Seat = (int)player["si"]!;
    }

    /// <summary>Plays until the round's result and returns it (with every envelope seen on the way).</summary>
    public async Task<(JsonObject Winner, List<JsonObject> Seen)> PlayRoundAsync(TimeSpan wait)
    {
        var seen = new List<JsonObject>();
        var positions = new[] { -1, -1, -1, -1 };
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("The round did not end in time");
            var envelope = await Client.NextResAsync(_ => true, left);
            seen.Add(envelope);
            var data = envelope["data"] as JsonObject;
            switch ((string?)envelope["en"])
            {
                case "userWinner":
                    return (data!, seen);
                case "GT":
                    TakeSeat(data!);
                    break;
                case "UTS" when (int)data!["nt"]! == Seat:
                    positions = data["dvp"]!.AsArray().Select(p => (int)p!).ToArray();
                    await Client.SendRequestAsync("RC", new JsonObject());
                    break;
                case "RD" when (int)data!["si"]! == Seat:
                    if (ChooseToken(positions, (int)data["dv"]!) is { } token)
                        await Client.SendRequestAsync("MUK", new JsonObject { ["kukari"] = token });
                    break;
            }
        }
    }

    /// <summary>The first token the value may move: out of the yard on a 6, otherwise not past home.</summary>
    public static int? ChooseToken(int[] positions, int dice)
    {
        for (var token = 0; token < positions.Length; token++)
        {
            var p = positions[token];
            if (p == -1 ? dice == 6 : p + dice <= 56) return token;
        }
        return null;
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

internal static class TableClientExtensions
{
    /// <summary>The next response envelope whose "en" matches.</summary>
    public static async Task<JsonObject> NextResAsync(this RawSocketClient client, Func<string, bool> en, TimeSpan? wait = null)
    {
        while (true)
        {
            var frame = await client.NextAsync(f => f.StartsWith("42[\"res\",", StringComparison.Ordinal), wait);
            var envelope = JsonNode.Parse(frame[2..])!.AsArray()[1]!.AsObject();
            if (en((string?)envelope["en"] ?? "")) return envelope;
        }
    }
}
