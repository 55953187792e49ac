using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Server;

namespace Ludo.Client.Tests.Wire;

/// <summary>
/// Two people, each in a game of their own, at one listed table for two of the real local server, with no bots: the
/// demo player and a second player added as the add-user command adds one, both signed in by their stored sessions.
/// The games take their frames in turn; the play loop compares the three boards (both games' and the server's) at
/// every roll, when the server waits for the roller and its board stands still.
/// </summary>
internal sealed class TableDuel : IAsyncDisposable
{
    public const string SecondUser = "asha", SecondPassword = "asha1234";
    public const double Stake = 10;
    /// <summary>Clock seconds a frame of play takes: the one-second start of every turn makes most of a round.</summary>
    public const double FrameSeconds = 0.1;
    /// <summary>How much faster than wall time the games' clocks may run. A turn's ring runs on the game's clock while
    /// the server answers in wall time, so the lead is kept well inside a turn.</summary>
    public const double ClockLead = 400;

    /// <summary>No bots and a quick countdown; turns as long as the server allows, so that no turn's ring, on a
    /// clock running ahead of wall time, runs out while an answer is on its way.</summary>
    public static ServerSettings PeopleOnly(ServerSettings s) => s with
    {
        BotsEnabled = false,
        TurnSeconds = 600,
        RoundCountdownSeconds = 0.2,
        NextRoundSeconds = 60,
    };

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly LiveGame _owner;

    private TableDuel(LiveGame owner, TablePlayer demo, TablePlayer asha)
    {
        _owner = owner;
        Demo = demo;
        Asha = asha;
    }

    public TablePlayer Demo { get; private set; }
    public TablePlayer Asha { get; private set; }
    public IReadOnlyList<TablePlayer> Players => [Demo, Asha];
    public LudoServerHost Server => _owner.Server;
    public int BoardsCompared { get; private set; }

    /// <summary>Both signed in and seated together: by default both ask for the listed table for two; a
    /// <paramref name="seat"/> given seats them its own way and returns once both are seated.</summary>
    public static async Task<TableDuel> SeatAsync(Func<TableDuel, Task>? seat = null)
    {
        var a = await LiveGame.StartAsync(
            preparePlatform: TablePlayer.StoredSession(ServerSettings.DefaultDemoUser, ServerSettings.DefaultDemoPassword),
            prepareServer: s => s.Accounts.CreatePlayer(SecondUser, SecondPassword),
            serverSettings: PeopleOnly);
        var b = a.JoinSameServer(TablePlayer.StoredSession(SecondUser, SecondPassword));
        var duel = new TableDuel(a, new TablePlayer(a), new TablePlayer(b));
        foreach (var (player, name) in new[] { (duel.Demo, ServerSettings.DefaultDemoUser), (duel.Asha, SecondUser) })
            player.AccountId = a.Server.Accounts.FindByUserName(name)!.Id;
        Assert.True(await duel.PumpUntil(() => duel.Players.All(p => p.Hub.myProfile._id != "")), "the stored sessions did not sign in");
        if (seat != null)
        {
            await seat(duel);
            return duel;
        }
        foreach (var p in duel.Players)
            p.Send("selectTableAndJoin", new JsonObject { ["bv"] = Stake, ["ms"] = 2, ["modeType"] = 4 });
        Assert.True(await duel.PumpUntil(() => duel.Players.All(p => p.Table.gamePlayers.Count == 2)), "the two players were not seated together");
        return duel;
    }

    /// <summary>Ends the second player's game as its window would close, and starts it again with what it stored.</summary>
    public async Task<TablePlayer> RestartAshaAsync()
    {
        var old = Asha.Live;
        int movesSoFar = Demo.MovesHeard;
        await old.DisposeAsync();
        var prefs = old.Platform.Preferences;
        var password = old.Platform.Credentials.Get(GS.PrefPassword);
        var game = _owner.JoinSameServer(p =>
        {
            foreach (var key in new[] { GS.PrefSession, GS.PrefUserName })
                if (prefs.GetString(key, "") is { Length: > 0 } value) p.Preferences.SetString(key, value);
            if (password != null) p.Credentials.Set(GS.PrefPassword, password);
        });
        Asha = new TablePlayer(game, movesSoFar) { AccountId = Asha.AccountId };
        return Asha;
    }

    /// <summary>One frame of each game, held back while the clocks are as far ahead of wall time as they may be.</summary>
    public async Task Frame()
    {
        if (Players[0].Live.Host.Clock.Now > _wall.Elapsed.TotalSeconds * ClockLead + 5)
        {
            await Task.Delay(1);
            return;
        }
        foreach (var p in Players) p.Live.Step(FrameSeconds);
        await Task.Yield();
    }

    /// <summary>Frames until the condition holds; false when the wall-time limit passes.</summary>
    public async Task<bool> PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            await Frame();
        }
        return true;
    }

    /// <summary>
    /// Both play by their own logic until <paramref name="done"/> holds: each rolls when its dice is offered (after
    /// the three boards are compared) and moves the first token offered. Fails with the boards on any difference,
    /// and when a table loses step with the server.
    /// </summary>
    public async Task<bool> PlayUntil(Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            foreach (var p in Players) Assert.False(p.LostStep, p.Hub.myProfile.userName + " lost step with the server");
            foreach (var player in Players)
            {
                if (player.MayRoll)
                {
                    if (!await AllMovesShown() || !player.MayRoll) continue;
                    await AssertBoardsAgree(player);
                    player.Roll();
                }
                else
                {
                    player.MoveIfOffered();
                }
            }
            await Frame();
        }
        return true;
    }

    /// <summary>Both games' boards are the server's.</summary>
    public async Task AssertBoardsAgree(TablePlayer seated)
    {
        var expected = TablePlayer.Board(await seated.ServerTable(Server));
        foreach (var p in Players)
            Assert.True(expected.SequenceEqual(p.Board()),
                $"{p.Hub.myProfile.userName} shows {TablePlayer.Show(p.Board())}\nthe server has {TablePlayer.Show(expected)}\n" +
                $"last heard there:\n{p.LastHeard(12)}\nlast sent: {string.Join(" ", p.Live.Socket.SentRequests.Where(en => en != "hb").TakeLast(8))}");
        BoardsCompared++;
    }

    /// <summary>Frames until each game has heard every move the other heard, has the server's answer to each move it
    /// sent, and shows none still under way; false when that does not come within a few seconds.</summary>
    public async Task<bool> AllMovesShown()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            int heard = Players[0].MovesHeard;
            var answered = Players.Select(p => p.MovesAnswered).ToArray();
            if (Players.All(p => p.MovesHeard == heard && p.MovesAnswered >= p.MovesSent))
            {
                // A frame takes up what has arrived; a walk or a new board it brings shows by the next.
                await Frame();
                await Frame();
                if (Players.Select(p => p.MovesAnswered).SequenceEqual(answered) && Players.All(p => p.BoardAtRest && p.MovesHeard == heard)) return true;
            }
            await Frame();
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        await Asha.Live.DisposeAsync();
        await _owner.DisposeAsync();
    }
}
