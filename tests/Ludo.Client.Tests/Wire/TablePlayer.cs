using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Engine.Platform;
using Ludo.Server;
using Ludo.Server.Tables.Rules;

namespace Ludo.Client.Tests.Wire;

/// <summary>
/// One person at a real table over loopback: a <see cref="LiveGame"/> signed in with a stored session, what it heard
/// from the server, and the way it plays (it rolls when the dice is offered and moves the first token offered).
/// </summary>
internal sealed class TablePlayer
{
    private readonly ConcurrentQueue<JsonObject> _heard = new();
    private int _moves;

    private int _answers, _snapshots;

    /// <param name="movesBefore">moves relayed at this table before this game started listening (a restarted game).</param>
    public TablePlayer(LiveGame live, int movesBefore = 0)
    {
        Live = live;
        _moves = movesBefore;
        live.Transport.On("res", payload =>
        {
            if (payload is not JsonObject envelope) return;
            _heard.Enqueue(envelope);
            // Counted in the frame that takes the event up (posted work runs in order), so a count never runs ahead
            // of what the game has shown.
            live.Host.Runtime.Post(() => Count(envelope));
        });
    }

    private void Count(JsonObject envelope)
    {
        string en = PexUtility.STRING_ParseAndGetValue(envelope, "en", "");
        var data = envelope["data"] as JsonObject;
        if (en == "MUK")
        {
            Interlocked.Increment(ref _moves);
            if (PexUtility.INT_ParseAndGetValue(data, "si", -1) == Volatile.Read(ref _seat)) Interlocked.Increment(ref _answers);
        }
        if (en == "GT")
        {
            // The first snapshot seats the player; a later one answers a move the server did not make (the move a
            // game offers for a third six) with the table as it stands.
            if (Interlocked.Increment(ref _snapshots) > 1) Interlocked.Increment(ref _answers);
            foreach (var p in data?["pi"] as JsonArray ?? [])
                if (PexUtility.STRING_ParseAndGetValue(p as JsonObject, "_id", "") == _accountId)
                    Volatile.Write(ref _seat, PexUtility.INT_ParseAndGetValue(p as JsonObject, "si", -1));
        }
    }

    private int _seat = -1;
    private volatile string _accountId = "";

    /// <summary>The account this player signs in as (known before the game hears its table).</summary>
    public string AccountId { get => _accountId; set => _accountId = value; }

    /// <summary>Moves this game sent.</summary>
    public int MovesSent => Live.Socket.SentRequests.Count(en => en == "MUK");

    /// <summary>This game's moves the server has answered: relayed, or set right with a snapshot.</summary>
    public int MovesAnswered => Volatile.Read(ref _answers);

    public LiveGame Live { get; }
    public LPlayUI Table => Live.Game.Table!;
    public GS Hub => Live.Hub;

    /// <summary>Relayed moves heard so far (every player's, this one's own included).</summary>
    public int MovesHeard => Volatile.Read(ref _moves);

    /// <summary>The data of each "userWinner" heard.</summary>
    public IEnumerable<JsonObject> Results => Heard("userWinner");

    /// <summary>The round's result is open on this table (its "userWinner" has been taken up by a frame).</summary>
    public bool ResultShown => Table.Children.Any(c => c is WinUI { IsDestroyed: false });

    /// <summary>Every refusal heard, as "event: message".</summary>
    public IEnumerable<string> Refusals => _heard
        .Where(e => PexUtility.STRING_ParseAndGetValue(e, "status", "") == "error")
        .Select(e => PexUtility.STRING_ParseAndGetValue(e, "en", "") + ": " + PexUtility.STRING_ParseAndGetValue(e, "message", ""));

    /// <summary>The last events heard, one a line (for a failing test's message).</summary>
    public string LastHeard(int count) => string.Join("\n", _heard.TakeLast(count).Select(e => e.ToJsonString()));

    public IEnumerable<JsonObject> Heard(string eventName) => _heard
        .Where(e => PexUtility.STRING_ParseAndGetValue(e, "en", "") == eventName)
        .Select(e => e["data"] as JsonObject ?? new JsonObject());

    /// <summary>The table found its tokens out of step with the server (it then drops the link to rejoin).</summary>
    public bool LostStep => Hub.isLinkDropped || Hub.isSocketDisconnect
        || AlertUI.OpenAlerts(Live.Game.PopupLayer!).Any(a => a.msg.Text == LPlayUI.OutOfStepMessage);

    /// <summary>A game whose stored session signs in as <paramref name="user"/> by itself at start-up.</summary>
    public static Action<PlatformServices> StoredSession(string user, string password) => p =>
    {
        p.Preferences.SetString(GS.PrefSession, "login");
        p.Preferences.SetString(GS.PrefUserName, user);
        p.Credentials.Set(GS.PrefPassword, password);
    };

    /// <summary>Sends a request as the game's screens do.</summary>
    public void Send(string eventName, JsonObject payload)
    {
        Live.Activate();
        Hub.SocketHandler_OnSocketEmit(eventName, payload);
    }

    /// <summary>No token of this table is on its way anywhere.</summary>
    public bool BoardAtRest
    {
        get
        {
            if (Table.ispinMoving) return false;
            foreach (var pin in Table.tokensOnBoard)
                if (pin.IsMoving) return false;
            return true;
        }
    }

    /// <summary>The dice waits for this player's tap: the server waits for this player's roll.</summary>
    public bool MayRoll => Table.isDiceEnable;

    /// <summary>Taps the dice.</summary>
    public void Roll()
    {
        Live.Activate();
        Table.dice.OnDiceClick();
    }

    /// <summary>When a value of this player's offers tokens, taps the first one offered; true when it tapped.</summary>
    public bool MoveIfOffered()
    {
        Live.Activate();
        var table = Table;
        if (!table.isMyTurn || table.ispinMoving || table.isdiceRotating) return false;
        foreach (var pin in table.tokensOnBoard)
        {
            if (!pin.pinIndicatorObj.ActiveSelf) continue;
            pin.OnPointerUp();
            return true;
        }
        return false;
    }

    /// <summary>Token positions as this table shows them: "seat.token" to position.</summary>
    public SortedDictionary<string, int> Board()
    {
        var board = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var pin in Table.tokensOnBoard) board[pin._pin.seatIndex + "." + pin._pin.pinNumber] = pin._pin.pinIndex;
        return board;
    }

    /// <summary>Token positions as the server has them.</summary>
    public static SortedDictionary<string, int> Board(TableSnapshot snapshot)
    {
        var board = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var player in snapshot.Players)
            for (int token = 0; token < player.TokenPositions.Count; token++)
                board[player.Seat + "." + token] = player.TokenPositions[token];
        return board;
    }

    public static string Show(IDictionary<string, int> board) => string.Join(" ", board.Select(kv => kv.Key + "@" + kv.Value));

    /// <summary>The server's snapshot of the one table this player sits at.</summary>
    public async Task<TableSnapshot> ServerTable(LudoServerHost server)
    {
        Assert.True(server.Seats.TryGetTable(Hub.myProfile._id, out var tableId), Hub.myProfile.userName + " is not seated on the server");
        var table = server.Tables.Find(tableId);
        Assert.NotNull(table);
        var snapshot = await table.SnapshotAsync().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.NotNull(snapshot);
        return snapshot;
    }
}
