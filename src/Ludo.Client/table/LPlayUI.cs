using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>
/// The table screen: the board, the four seats, the shared dice, the pot, the waiting line and the turn state. It
/// is never destroyed: shown by scale one and hidden by scale zero, so it keeps taking table events while the lobby
/// is in front. The board turns so that the local player always sits in the bottom-left corner.
/// </summary>
public partial class LPlayUI : Node
{
    public const float BoardSize = 600;
    public const string SearchingText = "Searching for a player..";
    /// <summary>A private table is never filled by matchmaking or bots: it waits for the friends its code is for.</summary>
    public const string WaitingForFriendsText = "Waiting for friends to join..";
    public const string ShareCodeCaption = "Share code ";
    public const string NoUserFound = "No user found!";
    public const string LeftTheBoard = " left the board!";

    /// <summary>The four screen corners, by number: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    public static readonly Vector2[] CornerPositions =
    {
        new(-500, 215), new(-500, -215), new(500, -215), new(500, 215),
    };

    public static LPlayUI? Inst { get; private set; }

    private readonly GS _hub;

    public readonly Node pinParent;
    public readonly Node otherParent;
    public readonly Node diceIndicatorObj;
    public readonly Label waitingLbl;
    public readonly Node waitingPanel;
    public readonly Button ludoBackBtn;
    public readonly Button ludoMenuBtn;
    public readonly Label ludoTablePotTxt;
    public readonly Label modeTypeTxt;
    public readonly Label ludoPrivateCodeTxt;
    public readonly Node privateCodePanel;
    public readonly Label versionTxt;
    public readonly Node boardParent;
    public readonly List<InviteCell> _4playerPosRef = new();
    public readonly List<LPlayer> originalPlayerList = new();
    public readonly Image tableRotate;
    public UserType currentTurnType = UserType.None;
    public readonly Button diceObjBtn;
    public readonly DiceScript dice;
    public readonly TimerSound localTimerSFX;
    public double ludoBootVal;
    public double ludoPotVal;
    public List<LPlayer> LPlayerList;
    public List<LudoTablePlayerInfo> gamePlayers = new();
    public bool ispinMoving;
    public bool isdiceRotating;
    public bool isMyTurn;
    public bool isDiceRolled;
    public float[] rotateAsType = { 0, 90, 180, 270 };

    /// <summary>Which corner each colour's quadrant has under the current board turn.</summary>
    private readonly InviteCell[] _quadrantCorner = new InviteCell[4];
    private bool _listening;

    public LPlayUI(GS hub) : base(GS.TableScreen)
    {
        _hub = hub;
        Ui.FullScreen(this);
        Scale = Vector2.Zero;

        TableLook.AddBackdrop(this);

        // The board and its squares turn together; tokens and flashes stay upright above it.
        tableRotate = Add(TableLook.Board("Board", BoardSize));
        // Each quadrant makes its seat card here; the cards are drawn above the corners, added below.
        var seatPanels = new Node("SeatPanels");
        for (int q = 0; q < 4; q++) originalPlayerList.Add(new LPlayer((UserType)q, BoardSize, seatPanels));
        foreach (var quadrant in originalPlayerList) tableRotate.Add(quadrant);
        otherParent = Add(new Node("Flashes") { Size = new Vector2(BoardSize) });
        pinParent = Add(new Node("Tokens") { Size = new Vector2(BoardSize) });

        for (int i = 0; i < 4; i++)
        {
            var corner = Add(new InviteCell(i, CornerPositions[i]));
            _4playerPosRef.Add(corner);
            _quadrantCorner[i] = corner;
        }
        boardParent = Add(seatPanels);

        dice = Add(new DiceScript());
        diceObjBtn = dice.Add(new Button("DiceButton") { Size = DiceScript.DiceSize, Color = Rgba.Transparent, OnClick = _ => dice.OnDiceClick() });
        diceObjBtn.Interactable = false;
        diceObjBtn.SetActive(false);
        diceIndicatorObj = dice.Add(TableLook.DiceIndicator());
        diceIndicatorObj.SetActive(false);

        var top = Add(new Node("TopBar") { Position = new Vector2(0, -330) });
        ludoBackBtn = top.Add(TableLook.RoundButton("back", Sprites.Back, new Vector2(-600, 0), OnUIClick));
        ludoMenuBtn = top.Add(TableLook.RoundButton("menu", Sprites.Menu, new Vector2(600, 0), OnUIClick));
        AddChatButton(top);
        var pot = top.Add(new Image("Pot", Sprites.PotBadge) { Size = new Vector2(230, 50), Shadow = true });
        pot.Add(Ui.Text("PotCaption", "POT", new Vector2(-40, 0), new Vector2(50, 30), 16, Palette.Muted, bold: true));
        ludoTablePotTxt = pot.Add(Ui.Text("PotAmount", "0", new Vector2(40, 0), new Vector2(110, 34), 26, Palette.Gold, TextAlign.Left, bold: true));
        ludoTablePotTxt.PlainText = true;
        privateCodePanel = top.Add(Ui.Panel("PrivateCode", new Vector2(440, 0), new Vector2(200, 44), new Rgba(20, 24, 60, 220), 22, sprite: Sprites.Panel));
        privateCodePanel.Add(new Image("Lock", Sprites.Lock) { Position = new Vector2(-74, 0), Size = new Vector2(24, 24), Color = Palette.Gold });
        ludoPrivateCodeTxt = privateCodePanel.Add(Ui.Text("Code", "", new Vector2(14, 0), new Vector2(150, 32), 24, Palette.Cream, bold: true));
        ludoPrivateCodeTxt.PlainText = true;
        privateCodePanel.SetActive(false);

        modeTypeTxt = Add(Ui.Text("Mode", "4 HOME", new Vector2(-500, 335), new Vector2(220, 30), 22, Palette.Cream, bold: true));
        modeTypeTxt.Shadow = true;
        versionTxt = Add(Ui.Text("Version", "version: " + hub.Platform.Device.AppVersion, new Vector2(520, 340), new Vector2(220, 24), 14, new Rgba(255, 247, 230, 150), TextAlign.Right));

        waitingPanel = Add(Ui.Panel("WaitingPanel", Vector2.Zero, new Vector2(440, 84), new Rgba(24, 18, 46, 225), 42, sprite: Sprites.Panel));
        waitingLbl = waitingPanel.Add(Ui.Text("Waiting", SearchingText, Vector2.Zero, new Vector2(410, 60), 28, Palette.Cream, bold: true));
        waitingPanel.SetActive(false);

        localTimerSFX = Add(new TimerSound(AnyRingRunning));
        AddChatBubbleLayer();
        AddTableMenu();

        // Creation.
        Inst = this;
        LPlayerList = originalPlayerList.ToList();
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        GS.OnOpenUI += OpenUI;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        GS.OnOpenUI -= OpenUI;
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public bool IsShown => Scale.X != 0;

    /// <summary>The seat whose colour has the turn; none when no seat has it.</summary>
    public LPlayer? currentPlayer => LPlayerList.FirstOrDefault(p => p._playerData.userType == currentTurnType);

    public bool isDiceEnable => isMyTurn && !ispinMoving && !isDiceRolled && !isdiceRotating;

    /// <summary>Every token on the board, in drawing order.</summary>
    public List<PinCell> allPin
    {
        get
        {
            var list = new List<PinCell>();
            foreach (var child in pinParent.Children)
                if (child is PinCell pin && !pin.IsDestroyed) list.Add(pin);
            return list;
        }
    }

    private bool AnyRingRunning()
    {
        foreach (var seat in originalPlayerList)
            if (seat.IsTiming) return true;
        return false;
    }

    /// <summary>The corner that a colour's quadrant has under the current board turn.</summary>
    public InviteCell CornerOf(UserType colour) => _quadrantCorner[(int)colour];

    // Static events: every seat listens.
    public static event Action<string, double>? onLudoTimer;
    public static event Action<string, JsonObject>? onChipUpdate;

    public static void OnLudoTimer(string userId, double time) => onLudoTimer?.Invoke(userId, time);
    public static void OnChipUpdate(string userId, JsonObject data) => onChipUpdate?.Invoke(userId, data);

    /// <summary>Removes every listener of the static events: a fresh game starts clean.</summary>
    internal static void ResetStaticEvents()
    {
        onLudoTimer = null;
        onChipUpdate = null;
    }

    public void OpenUI(string str)
    {
        if (str != GS.TableScreen)
        {
            Scale = Vector2.Zero;
            return;
        }
        Scale = Vector2.One;
        _hub.currentGameState = UIState.LudoPlay;
        diceIndicatorObj.SetActive(false);
        foreach (var corner in _4playerPosRef) corner.inviteBtnObj.SetActive(true);
        StartTable();
        privateCodePanel.SetActive(_hub.privateTableCode != "");
        ludoPrivateCodeTxt.Text = _hub.privateTableCode;
        modeTypeTxt.Text = _hub.L_Table.modeType.ToString(System.Globalization.CultureInfo.InvariantCulture) + " HOME";
    }

    /// <summary>Clears the table and seats everyone again from the hub's player list.</summary>
    public void StartTable()
    {
        ClearPlay();
        int seat = 0, colour = 0;
        foreach (var entry in _hub.ludoplayerInfoList)
        {
            if (entry._id != _hub.myProfile._id) continue;
            seat = PexUtility.INT_ParseAndGetValue(entry.data, "si", 0);
            colour = PexUtility.INT_ParseAndGetValue(entry.data, "kukariColor", 0);
        }
        PlayerReOrder(seat, colour, true);
    }

    /// <summary>
    /// Seat rotation: the board turns to bring the local colour's quadrant to corner 0, the corners follow, and the
    /// seats are listed by server seat index so that seat k plays colour (c - s + k) mod 4. Without a fresh snapshot
    /// only the newest player is seated, on the rotation already in place.
    /// </summary>
    public void PlayerReOrder(int localPlayerSeatIndex, int localPlayerTypeIndex, bool isGT)
    {
        if (!isGT)
        {
            if (_hub.ludoplayerInfoList.Count > 0) PlayerJoinTable(_hub.ludoplayerInfoList[^1]);
            return;
        }
        int c = Mod4(localPlayerTypeIndex);
        int s = Mod4(localPlayerSeatIndex);
        tableRotate.Rotation = -rotateAsType[c];
        for (int i = 0; i < 4; i++) _quadrantCorner[(c + i) % 4] = _4playerPosRef[i];

        LPlayerList = new List<LPlayer>(4);
        int j = Mod4(c - s);
        for (int n = 0; n < 4; n++)
        {
            var quadrant = originalPlayerList[j];
            var corner = _quadrantCorner[j];
            var panel = quadrant._subPlayer;
            panel.Position = corner.Position;
            panel.isLeftPos = corner.CornerNumber < 2;
            panel.UpdateSubBg();
            LPlayerList.Add(quadrant);
            j = (j + 1) % 4;
        }
        foreach (var entry in _hub.ludoplayerInfoList.ToList()) PlayerJoinTable(entry);
    }

    private static int Mod4(int value) => ((value % 4) + 4) % 4;

    /// <summary>Seats one player: their card shows, their board record is built and their tokens are placed.</summary>
    public void PlayerJoinTable(LudoPlayerInformation info)
    {
        int si = PexUtility.INT_ParseAndGetValue(info.data, "si", 0);
        if (si < 0 || si >= LPlayerList.Count) return; // no such seat on this board
        var seat = LPlayerList[si];
        seat.UpdatePlayerInfo(info.data);
        if (info.data["dvp"] is JsonArray dvp)
        {
            var positions = new int[4] { -1, -1, -1, -1 };
            for (int i = 0; i < dvp.Count && i < 4; i++)
                positions[i] = Math.Min(56, PexUtility.ParseInt(PexUtility.PrintAndStrip(dvp[i])));
            InitPlayerData(si, positions);
            InitPin(si);
            // A later reseat starts the tokens in the yard.
            info.data.Remove("dvp");
        }
        else
        {
            InitPlayerData(si, null);
            InitPin(si);
        }
    }

    /// <summary>Builds the board record of the seat at <paramref name="index"/>: its yard spots and its 57-square walk.</summary>
    public void InitPlayerData(int index, int[]? indexs)
    {
        var seat = LPlayerList[index];
        var record = new LudoTablePlayerInfo(seat._playerData.userType)
        {
            homePositions = seat.homePositions.ToList(),
            pinColor = seat.userPinColor,
            userID = seat._playerData.userID,
            seatIndex = seat._playerData.seatIndex,
        };
        record.movePositions = MovePath(index);
        if (indexs != null) record.kukriPos = indexs;
        gamePlayers.Add(record);
    }

    /// <summary>The walk of seat <paramref name="index"/>: its start run, the three quadrants after it, its last run
    /// and its home column with home.</summary>
    public List<Node> MovePath(int index)
    {
        var path = new List<Node>(BoardRules.PathLength);
        BoardPath.Assemble(s => LPlayerList[s].outerPath, s => LPlayerList[s].innerPath, index, path);
        return path;
    }

    /// <summary>A player left the table; the local player goes back to the lobby.</summary>
    public void LeaveUser(JsonObject? obj)
    {
        string uid = PexUtility.STRING_ParseAndGetValue(obj, "uid", "");
        if (uid == _hub.myProfile._id)
        {
            localStakeInPlay = false;
            WinUI.Inst?.Destroy();
            GS.OpenScreenUI(GS.DashboardScreen);
        }
        var seat = LPlayerList.Find(p => p._playerData.userID == uid);
        if (seat == null)
        {
            _hub.ShowToastMsg(NoUserFound, 2);
            return;
        }
        if (!seat.isLocalUser) _hub.ShowToastMsg(seat._playerData.userName + LeftTheBoard, 2);
        RemoveParticularUser(seat);
    }

    public void RemoveParticularUser(LPlayer player)
    {
        int seatIndex = player._playerData.seatIndex;
        foreach (var pin in allPin)
            if (pin._pin.seatIndex == seatIndex) pin.Destroy();
        OnLudoTimer("", 0);
        string id = player._playerData.userID;
        _hub.ludoplayerInfoList.RemoveAll(p => p._id == id);
        if (player.isLocalUser) localTimerSFX.Mute = true;
        player.ClearLudoPlayer();
    }

    /// <summary>What the waiting line says while seats are free: a listed table searches for players, a private one
    /// waits for friends and repeats its code to share.</summary>
    public string WaitingForPlayersText => _hub.privateTableCode == ""
        ? SearchingText
        : WaitingForFriendsText + "\n" + ShareCodeCaption + _hub.privateTableCode;

    /// <summary>Empties the whole table: pot, dice, timers, seats and tokens.</summary>
    public void ClearPlay()
    {
        ludoPotVal = 0;
        ludoTablePotTxt.Text = "0";
        ispinMoving = false;
        isdiceRotating = false;
        diceObjBtn.Interactable = false;
        diceObjBtn.SetActive(false);
        OnLudoTimer("", 0);
        dice.Scale = Vector2.Zero;
        foreach (var seat in LPlayerList) seat.ClearLudoPlayer();
        foreach (var pin in allPin) pin.Destroy();
        gamePlayers = new List<LudoTablePlayerInfo>();
        int seats = (int)_hub.L_Table.ms;
        // A private table starts only when every seat is taken, so it waits for friends until it is full.
        int seated = _hub.ludoplayerInfoList.Count;
        if (seated <= 1 || (_hub.privateTableCode != "" && seated < seats)) waitingLbl.Text = WaitingForPlayersText;
        if (seats == 2)
        {
            _4playerPosRef[1].inviteBtnObj.SetActive(false);
            _4playerPosRef[3].inviteBtnObj.SetActive(false);
        }
        else if (seats == 3)
        {
            _4playerPosRef[3].inviteBtnObj.SetActive(false);
        }
    }

    public void OnUIClick(string str)
    {
        _hub.PlaySFX(0);
        switch (str)
        {
            case "back":
                QuitAlertUI.Open(this);
                break;
            case "menu":
                ludoOptions.Toggle();
                break;
        }
    }
}
