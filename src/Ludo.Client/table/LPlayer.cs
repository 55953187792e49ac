using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>
/// One colour's quadrant of the board and the seat that plays it: the quadrant's squares, the seated player's data
/// and tokens, the seat card beside the board and the turn timer. The four quadrants live as long as the table.
/// </summary>
public sealed class LPlayer : Node
{
    /// <summary>Past this share of the turn the local player can no longer roll or move.</summary>
    public const double LockShare = 0.9;
    /// <summary>Past this share of the turn the ring pulses between green and red.</summary>
    public const double PulseShare = 0.7;
    public const float CalmPitch = 0.3f, UrgentPitch = 0.6f;

    public readonly List<Node> outerPath = new();
    public readonly List<Node> innerPath = new();
    public readonly LUDOPlayerData _playerData;
    public readonly List<Node> homePositions = new();
    public readonly Node BoxIndicateObj;
    public readonly Rgba userPinColor;
    public LSubPlayer _subPlayer;
    public List<PinCell> playerPins = new();
    public List<Node> initPositions = new();
    public List<Node> fullPositions = new();
    public List<Node> lastPositions = new();
    public List<Node> innnerPositions = new();
    private Routine? _runningTimer;
    public bool isProgress;
    public double minimizedSeconds;
    private double _lastMinimize;
    private bool _listening;

    public LPlayer(UserType colour, float boardSize, Node panelParent) : base(colour.ToString())
    {
        int q = (int)colour;
        Size = new Vector2(boardSize);
        _playerData = new LUDOPlayerData(colour);
        userPinColor = SeatColours.Of(colour);
        float cell = boardSize / BoardGrid.Cells;

        // The yard glows while this seat's timer runs.
        var yardCentre = BoardGrid.YardCorner(q) + new Vector2(3);
        BoxIndicateObj = Add(new Image("TurnGlow", Sprites.Glow)
        {
            Position = BoardGrid.ToLocal(yardCentre, boardSize), Size = new Vector2(cell * 8f), Color = new Rgba(255, 255, 255, 150),
        });
        // The glow breathes toward the seat's colour while it shows.
        BoxIndicateObj.Add(new LudoTurnIndicator((Image)BoxIndicateObj, new Rgba(255, 255, 255, 150), userPinColor.WithAlpha(255)) { pingPongSpeed = 0.6f });
        BoxIndicateObj.SetActive(false);

        var outer = BoardGrid.OuterPath(q);
        for (int i = 0; i < outer.Length; i++) outerPath.Add(Square("outer" + i, outer[i], boardSize, cell));
        var inner = BoardGrid.InnerPath(q);
        for (int i = 0; i < inner.Length; i++) innerPath.Add(Square("inner" + i, inner[i], boardSize, cell));
        var yard = BoardGrid.YardSpots(q);
        for (int i = 0; i < yard.Length; i++) homePositions.Add(Square("yard" + i, yard[i], boardSize, cell));

        // The path pieces every move path is assembled from.
        initPositions = outerPath.GetRange(BoardPath.StartOuterIndex, BoardPath.StartRun);
        fullPositions = outerPath.ToList();
        lastPositions = outerPath.GetRange(0, BoardPath.EndRun);
        innnerPositions = innerPath.ToList();

        _subPlayer = panelParent.Add(new LSubPlayer(colour));
    }

    private Node Square(string name, Vector2 cellPoint, float boardSize, float cell)
        => Add(new Node(name) { Position = BoardGrid.ToLocal(cellPoint, boardSize), Size = new Vector2(cell) });

    public UserType Colour => _playerData.userType;

    /// <summary>This seat's ring is counting now.</summary>
    public bool IsTiming => isProgress && _runningTimer is { IsRunning: true };

    public bool isLocalUser => _playerData.userID == (GS.Inst?.myProfile._id ?? "");

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        LPlayUI.onLudoTimer += LPlayUI_onLudoTimer;
        LPlayUI.onChipUpdate += LPlayUI_onChipUpdate;
    }

    public void UpdatePlayerInfo(JsonObject data)
    {
        bool arriving = _subPlayer.Scale == Vector2.Zero;
        _playerData.SetPlayerData(data);
        _subPlayer.UpdateUserData(_playerData);
        _subPlayer.Scale = Vector2.One;
        if (arriving) _subPlayer.PopIn();
    }

    public void ClearLudoPlayer()
    {
        StopTimer();
        _subPlayer.Scale = Vector2.Zero;
        _playerData.ClearPlayerData();
    }

    public void LPlayUI_onLudoTimer(string userId, double time)
    {
        if (userId == "" || userId != _playerData.userID) StopTimer();
        else StartTimerFillImg(time);
    }

    public void StopTimer()
    {
        isProgress = false;
        _runningTimer?.Stop();
        _runningTimer = null;
        // The glow breathes toward the seat's colour while it shows.
        BoxIndicateObj.Add(new LudoTurnIndicator((Image)BoxIndicateObj, new Rgba(255, 255, 255, 150), userPinColor.WithAlpha(255)) { pingPongSpeed = 0.6f });
        BoxIndicateObj.SetActive(false);
        _subPlayer.timerImg.FillAmount = 0;
        _subPlayer.timerImg.Color = LSubPlayer.RingGreen;
    }

    public void StartTimerFillImg(double time)
    {
        if (isProgress)
        {
            isProgress = false;
            _runningTimer?.Stop();
        }
        isProgress = true;
        _subPlayer.timerImg.FillAmount = 0;
        BoxIndicateObj.SetActive(true);
        // Owned by the hub, as the routines of the table are: a hidden table keeps its clock.
        _runningTimer = GS.Inst?.Runtime?.StartRoutine(RadialProgress(time), GS.Inst);
        if (LPlayUI.Inst?.localTimerSFX is { } sfx)
        {
            sfx.Pitch = CalmPitch;
            sfx.Mute = !isLocalUser;
        }
    }

    /// <summary>The turn ring: fills over the table's turn time from where the turn stands, pulses near the end and
    /// locks the local player's turn just before it runs out.</summary>
    public IEnumerator RadialProgress(double time)
    {
        double total = GS.Inst?.L_Table.userTurnTimer ?? 0;
        if (total <= 0) total = 1; // a table without a turn time would never fill the ring
        double rate = 1 / total;
        double v = rate * (total - time);
        minimizedSeconds = 0;
        bool first = true;
        var ring = _subPlayer.timerImg;
        while (true)
        {
            var table = LPlayUI.Inst;
            if (!first)
            {
                if (!isProgress) yield break;
                if (v > LockShare && table != null)
                {
                    table.isDiceRolled = true;
                    table.isdiceRotating = true;
                    table.DisablePinIndicater();
                    table.diceIndicatorObj.SetActive(false);
                }
            }
            first = false;
            if (v >= 1)
            {
                ring.FillAmount = 0;
                ring.Color = LSubPlayer.RingGreen;
                table?.DisablePinIndicater();
                yield break;
            }
            if (minimizedSeconds > 0)
            {
                v += minimizedSeconds / total;
                minimizedSeconds = 0;
            }
            var runtime = GS.Inst?.Runtime;
            if (table != null) table.localTimerSFX.Playing = GS.Inst?.isSound ?? false;
            v += (runtime?.Time.DeltaTime ?? 0) * rate;
            ring.FillAmount = (float)v;
            if (ring.FillAmount > PulseShare)
            {
                if (isLocalUser && table != null) table.localTimerSFX.Pitch = UrgentPitch;
                double t = (runtime?.Time.RealTime ?? 0) % 2;
                ring.Color = Blend(LSubPlayer.RingGreen, LSubPlayer.RingRed, (float)(t <= 1 ? t : 2 - t));
            }
            yield return null;
        }
    }

    public static Rgba Blend(Rgba a, Rgba b, float t)
    {
        static byte Mix(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Rgba(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    public void LPlayUI_onChipUpdate(string ID, JsonObject data)
    {
        double chips = PexUtility.DOUBLE_ParseAndGetValue(data, "chips", _playerData.userchips);
        if (ID != _playerData.userID) return;
        _playerData.userchips = chips;
        var entry = GS.Inst?.ludoplayerInfoList.Find(p => p._id == ID);
        if (entry != null && entry.data.ContainsKey("chips")) entry.data["chips"] = chips;
        _subPlayer.UpdateUserData(_playerData);
    }

    /// <summary>The app went to the background or came back: time away moves the running ring on.</summary>
    public void OnApplicationPause(bool paused, double realTime)
    {
        if (paused) _lastMinimize = realTime;
        else minimizedSeconds = Math.Max(0, realTime - _lastMinimize);
    }
}
