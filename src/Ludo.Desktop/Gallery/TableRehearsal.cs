using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Client.Core.Net;
using Ludo.Client.Table;
using Ludo.Engine;
using Ludo.Protocol;
using Ludo.Engine.Routines;

namespace Ludo.Desktop.Gallery;

/// <summary>
/// A link that stands in for the game server at one rehearsed table: it opens at once, keeps what the game sends,
/// and lets the rehearsal raise the server's events.
/// </summary>
public sealed class RehearsalSocket : ISocketIoClient
{
    private readonly Dictionary<string, List<Action<JsonNode?>>> _handlers = new(StringComparer.Ordinal);
    /// <summary>The requests the game sent ("req" envelopes' event names), in order; emits may come from any thread.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Address { get; set; } = "";
    public bool IsConnected { get; private set; }
    public void Setup() { }

    public void Connect()
    {
        if (IsConnected) return;
        IsConnected = true;
        Raise("open");
    }

    public void On(string eventName, Action<JsonNode?> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
        list.Add(handler);
    }

    public bool Emit(string eventName, JsonNode payload)
    {
        if (eventName == "req" && payload["en"]?.GetValue<string>() is { } en) Requests.Enqueue(en);
        return IsConnected;
    }

    public bool EmitEmptyObject(string eventName) => IsConnected;
    public void Disconnect() => IsConnected = false;
    public void ClearSession() => IsConnected = false;
    public void Dispose() { }

    public void Raise(string eventName, JsonNode? payload = null)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) return;
        foreach (var h in list) h(payload);
    }

    /// <summary>A server response with its event name and data.</summary>
    public void Respond(string en, JsonObject data)
    {
        Responses++;
        Raise("res", new JsonObject { ["en"] = en, ["data"] = data });
    }

    /// <summary>How many responses have been raised (the frames that deliver them do the work of a network event).</summary>
    public int Responses { get; private set; }
}

/// <summary>
/// Four players at one table, played out without a server: the local player ("me", seat 0) rolls with the dice
/// button and picks a token as a player would; the other three roll and move as the server relays them. Values
/// come from a fixed sequence, so every run looks the same. Used to look at the table and to measure its frames.
/// </summary>
public sealed class TableRehearsal
{
    public const string Me = "me";
    private readonly RehearsalSocket _socket;
    private readonly int[] _values;
    private int _next;

    /// <param name="positions">the four seats' token positions to start from.</param>
    public TableRehearsal(RehearsalSocket socket, int[][]? positions = null, int[]? values = null)
    {
        _socket = socket;
        Positions = positions ?? new[]
        {
            new[] { 4, 20, -1, 52 }, new[] { 12, 31, 0, -1 }, new[] { 7, -1, 44, 9 }, new[] { 25, 25, -1, 40 },
        };
        _values = values ?? new[] { 6, 3, 5, 2, 4, 6, 1, 5, 3, 6, 2, 4 };
    }

    public int[][] Positions { get; }

    /// <summary>How many taps the local player has made (each one sends a request, as a real tap does).</summary>
    public int Taps { get; private set; }

    /// <summary>Seconds the dice spins before its value comes, and the pause before a move.</summary>
    public double SpinSeconds { get; init; } = 0.7;
    public double ThinkSeconds { get; init; } = 0.5;

    /// <summary>Signs in and seats the four players.</summary>
    public void SitDown()
    {
        _socket.Respond("userLogin", new JsonObject { ["_id"] = Me, ["userName"] = "You", ["chips"] = 2500 });
        var players = new JsonArray();
        string[] names = { "You", "Priya", "Arjun", "Meera" };
        for (int seat = 0; seat < 4; seat++)
        {
            players.Add(new JsonObject
            {
                ["_id"] = seat == 0 ? Me : "p" + seat,
                ["si"] = seat,
                ["kukariColor"] = seat,
                ["name"] = names[seat],
                ["chips"] = 1200 + 350 * seat,
                ["dvp"] = new JsonArray(Positions[seat].Select(p => (JsonNode)p).ToArray()),
            });
        }
        _socket.Respond("GT", new JsonObject
        {
            ["_id"] = "rehearsal", ["name"] = "Rehearsal", ["ms"] = 4, ["userTurnTimer"] = 30, ["tblBootedAmount"] = 50, ["pv"] = 200, ["modeType"] = 4,
            ["tst"] = "RoundStarted", ["tos"] = 3, ["Timer"] = 28, ["pi"] = players,
        });
    }

    private int NextValue() => _values[_next++ % _values.Length];

    /// <summary>Turn after turn, for as long as it runs (a routine of the runtime).</summary>
    public IEnumerator Play(int turns = int.MaxValue)
    {
        var think = Wait.Seconds(ThinkSeconds);
        var spin = Wait.Seconds(SpinSeconds);
        var settled = Wait.Until(() => LPlayUI.Inst is { ispinMoving: false });
        var turnStart = Wait.RealSeconds(LPlayUI.TurnStartDelay + 0.1);
        for (int turn = 0; turn < turns; turn++)
        {
            int seat = turn % 4;
            _socket.Respond("UTS", new JsonObject { ["nt"] = seat, ["turnTime"] = 30 });
            yield return turnStart;
            int value = NextValue();
            if (seat == 0)
            {
                yield return think;
                Taps++;
                DiceScript.Inst?.OnDiceClick();
                yield return spin;
                _socket.Respond("RD", new JsonObject { ["dv"] = value, ["dn"] = turn });
                yield return think;
                // Picks the first highlighted token, as a player's tap would (an only token went by itself).
                if (LPlayUI.Inst is { } table)
                    foreach (var child in table.pinParent.Children)
                        if (child is PinCell pin && pin.pinIndicatorObj.ActiveSelf) { Taps++; pin.OnPointerUp(); break; }
            }
            else
            {
                _socket.Respond("AD", new JsonObject());
                yield return spin;
                _socket.Respond("RD", new JsonObject { ["dv"] = value, ["dn"] = turn });
                yield return think;
                int token = Choose(seat, value);
                if (token >= 0) _socket.Respond("MUK", new JsonObject { ["si"] = seat, ["kukari"] = token });
            }
            yield return settled;
            yield return think;
        }
    }

    /// <summary>The other seats' pick: a capture if there is one, else the token furthest along that may move.</summary>
    private static int Choose(int seat, int value)
    {
        if (LPlayUI.Inst is not { } table) return -1;
        var mine = table.pinParent.Children.OfType<PinCell>().Where(p => !p.IsDestroyed && p._pin.seatIndex == seat).ToList();
        var others = table.pinParent.Children.OfType<PinCell>().Where(p => !p.IsDestroyed && p._pin.seatIndex != seat).ToList();
        int best = -1, bestScore = int.MinValue;
        foreach (var pin in mine)
        {
            if (BoardRules.Destination(pin._pin.pinIndex, value) is not { } to) continue;
            var there = others.Where(o => BoardRules.SameSquare(seat, to, o._pin.seatIndex, o._pin.pinIndex)).ToList();
            bool captures = BoardRules.Landing(pin._pin.pinIndex, to, there.Count, there.Count > 0 ? there[0]._pin.pinIndex : BoardRules.Yard) == MoveKind.Capture;
            int score = (captures ? 1000 : 0) + to;
            if (score > bestScore) { bestScore = score; best = pin._pin.pinNumber; }
        }
        return best;
    }
}

/// <summary>The rehearsed table in the window (<c>--table-rehearsal</c>): the game's own screens over the stand-in link.</summary>
public sealed class TableRehearsalScene : IHostedScene
{
    private readonly HostContext _context;
    private readonly RehearsalSocket _socket = new();
    private Ludo.Client.LudoGame? _game;

    public TableRehearsalScene(HostContext context) { _context = context; }

    public event Action<string>? ScreenOpened;

    public void Start()
    {
        _context.Platform.TextMeasurer.Attach(_context.Renderer);
        var settings = new Ludo.Client.Core.ClientSettings { StartLocalServer = false };
        _game = new Ludo.Client.LudoGame(_context.Runtime, _context.Platform.Services, settings, () => _socket);
        _game.ScreenOpened += name => ScreenOpened?.Invoke(name);
        _game.Start();
        var rehearsal = new TableRehearsal(_socket);
        _context.Runtime.StartRoutine(Run(rehearsal));
    }

    private IEnumerator Run(TableRehearsal rehearsal)
    {
        // Let the link open and the first screens settle before the table is set.
        yield return Wait.Seconds(0.8);
        rehearsal.SitDown();
        yield return Wait.Seconds(1.5);
        yield return rehearsal.Play();
    }

    public void OnPause() => _game?.OnPause();
    public void OnQuit() => _game?.OnQuit();
}
