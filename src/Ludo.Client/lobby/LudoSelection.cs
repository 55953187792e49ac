/*
 * Builds the private-table screen and gathers its clicks in one LudoTableChoose object. Open
 * constructs the screen under a parent, and OnStart installs a fresh choice and starts the
 * fade-in. After that the handlers write into that object, and stake or player changes go on to
 * UpdateWinAmount, which rewrites both labels. PLAY checks the balance, passes Terms to
 * StakeConfirmPopup and then hands the same object to ModeUI, which sends the request. Closing
 * sets _closing first and destroys the node only after the fade, so code that can run late has to
 * check that flag.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Lobby;

/// <summary>
/// Setting up a private table: step through the server's private stakes, pick the player count and a token colour,
/// and see the prize: what the winner receives, the pot less the house's commission (a server that does not tell its
/// commission is shown the whole pot, as before). Play asks first what the table costs and pays, then opens the mode
/// picker, which asks the server for the table.
/// </summary>
public sealed class LudoSelection : Node, IInputLayer
{
    public const string NotEnoughChips = "You have not enough chips!";
    public const double FadeSeconds = 0.3;

    /// <summary>
    /// Set as the last step of the constructor and cleared in OnDestroyed.
    /// </summary>
    public static LudoSelection? Inst { get; private set; }

    public readonly FadeGroup _UI;
    public LudoTableChoose _ludoTable = new();
    public readonly Node[] colorSelectTickObjs = new Node[4];
    public readonly Node[] playerSelectTickObjs = new Node[3];
    public readonly Label betAmountTxt;
    public readonly Label winAmountTxt;
    /// <summary>
    /// Position in Stakes, not an amount. UpdateWinAmount pulls it back into range before using it.
    /// </summary>
    public int lobbyIndex;
    /// <summary>
    /// Goes from false to true once, in closeUI, and is not reset.
    /// </summary>
    private bool _closing;

    private LudoSelection() : base("LudoSelection")
    {
        Size = Ui.ScreenSize;
        _UI = Add(new FadeGroup("UI") { Size = Ui.ScreenSize });
        _UI.Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        var panel = _UI.Add(Ui.Panel("Panel", new Vector2(0, 10), new Vector2(760, 580), Palette.Indigo, 34, sprite: Sprites.Panel));
        panel.Add(Ui.Text("Title", "Private table", new Vector2(0, -240), new Vector2(600, 54), 40, Palette.Cream, bold: true)).Shadow = true;
        var close = panel.Add(new Button("close", Sprites.Close) { Position = new Vector2(340, -240), Size = new Vector2(48, 48), Color = Palette.Muted, OnClick = OnUIClick });
        close.CornerRadius = 24;

        // Stake stepper.
        var stake = panel.Add(Ui.Panel("Stake", new Vector2(0, -150), new Vector2(520, 84), Palette.IndigoLight, 42, shadow: false));
        stake.Add(Ui.Button("minus", "–", new Vector2(-210, 0), new Vector2(68, 68), onBetSelectionClick, Sprites.ButtonBlue, Palette.Cream, 40));
        stake.Add(Ui.Button("plus", "+", new Vector2(210, 0), new Vector2(68, 68), onBetSelectionClick, Sprites.ButtonBlue, Palette.Cream, 40));
        // The entry's coin turns like a coin spun on a table.
        stake.Add(new Image("Coin", Sprites.Coin) { Position = new Vector2(-118, 0), Size = new Vector2(42, 42) }).Add(new Rotate());
        betAmountTxt = stake.Add(Ui.Text("Entry", "Entry: 10", new Vector2(20, 0), new Vector2(250, 50), 32, Palette.Gold, bold: true));

        // Player count.
        panel.Add(Ui.Text("PlayersCaption", "PLAYERS", new Vector2(-250, -56), new Vector2(200, 30), 20, Palette.Muted, TextAlign.Left));
        for (int i = 0; i < 3; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, which is 3 by the
            // time a button is clicked, so all three buttons would pass 3.
            int index = i;
            var button = panel.Add(new Button("players" + (i + 2), Sprites.Panel)
            {
                Position = new Vector2(-150 + i * 150, -4), Size = new Vector2(128, 70), Color = Palette.IndigoLight, CornerRadius = 20,
                Shadow = true, OnClick = _ => OnPlayerSelectClick(index),
            });
            button.Add(new Image("Icon", Sprites.User) { Position = new Vector2(-28, 0), Size = new Vector2(30, 30), Color = Palette.Cream });
            button.Add(Ui.Text("Count", (i + 2).ToString(CultureInfo.InvariantCulture), new Vector2(14, 0), new Vector2(50, 50), 34, Palette.Cream, bold: true));
            playerSelectTickObjs[i] = button.Add(Tick(new Vector2(52, -28)));
        }

        // Token colour.
        panel.Add(Ui.Text("ColourCaption", "YOUR COLOUR", new Vector2(-250, 64), new Vector2(200, 30), 20, Palette.Muted, TextAlign.Left));
        // The order must match LudoTableChoose.pinColorIndex (0 blue, 1 yellow, 2 red, 3 green),
        // because the loop position also picks the token sprite and is the colour index sent to
        // the server.
        Rgba[] colours = { Palette.Blue, Palette.Yellow, Palette.Red, Palette.Green };
        for (int c = 0; c < 4; c++)
        {
            int index = c;
            var button = panel.Add(new Button("colour" + c, Sprites.Circle)
            {
                Position = new Vector2(-180 + c * 120, 116), Size = new Vector2(76, 76), Color = colours[c], Shadow = true,
                OnClick = _ => OnPlayerColorClick(index),
            });
            button.Add(new Image("Token", Sprites.TokenOf(c)) { Position = new Vector2(0, -4), Size = new Vector2(34, 54), PreserveAspect = true });
            colorSelectTickObjs[c] = button.Add(Tick(new Vector2(28, -28)));
        }

        // Prize and play.
        var prize = panel.Add(Ui.Panel("Prize", new Vector2(-150, 222), new Vector2(280, 70), new Rgba(70, 22, 40, 230), 35, shadow: false));
        prize.Add(new Image("Trophy", Sprites.Trophy) { Position = new Vector2(-104, 0), Size = new Vector2(36, 36), Color = Palette.Gold });
        prize.Add(Ui.Text("PrizeCaption", "PRIZE", new Vector2(-46, 0), new Vector2(70, 30), 18, Palette.Muted, bold: true));
        winAmountTxt = prize.Add(Ui.Text("PrizeAmount", "20", new Vector2(56, 0), new Vector2(130, 46), 32, Palette.Gold, TextAlign.Left, bold: true));
        panel.Add(Ui.Button("ludo", "PLAY", new Vector2(170, 222), new Vector2(240, 72), OnUIClick, Sprites.ButtonGold, fontSize: 32));

        // The first tick of each row matches the defaults of LudoTableChoose, 2 players and colour
        // 0. Change them together, or the screen shows a choice that is not the one sent.
        for (int i = 0; i < playerSelectTickObjs.Length; i++) playerSelectTickObjs[i].SetActive(i == 0);
        for (int i = 0; i < colorSelectTickObjs.Length; i++) colorSelectTickObjs[i].SetActive(i == 0);
        Inst = this;
    }

    private static Node Tick(Vector2 position)
    {
        var tick = new Image("Tick", Sprites.Circle) { Position = position, Size = new Vector2(28, 28), Color = Palette.Success, Shadow = true };
        tick.Add(new Image("Check", Sprites.Check) { Size = new Vector2(18, 18), Color = Palette.Cream });
        return tick;
    }

    /// <summary>Opens the screen over <paramref name="parent"/> (the private-table chooser's place).</summary>
    public static LudoSelection Open(Node parent) => parent.Add(new LudoSelection());

    /// <summary>
    /// Turns false when closing begins, although the node stays in the tree until the fade ends.
    /// </summary>
    bool IInputLayer.IsModal => !_closing;

    /// <summary>Enter plays (opens the mode picker), Escape closes.</summary>
    void IInputLayer.OnLayerKey(Key key)
    {
        // Goes through the button's handler, so the balance check and the stake question apply to
        // the keyboard too.
        if (key == Key.Enter) OnUIClick("ludo");
        else if (key == Key.Escape) OnUIClick("close");
    }

    /// <summary>
    /// Read from the config on each use, so the length may differ between two calls. A missing
    /// config or list gives an empty list, not null.
    /// </summary>
    private List<double> Stakes => GS.Inst?._config?.privateBetList ?? new List<double>();

    protected override void OnStart()
    {
        // Brings back 2 players, colour 0 and an entry of 10. UpdateWinAmount below then replaces
        // the 10 with the stake at lobbyIndex, if the server has listed any.
        _ludoTable = new LudoTableChoose();
        OnAlphaUpdate(0);
        Runtime?.Tweens.Value(this, 0, 1, FadeSeconds, OnAlphaUpdate);
        UpdateWinAmount();
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it still points here; a screen opened later has already put
        // itself in Inst and must stay there.
        if (Inst == this) Inst = null;
    }

    public void OnAlphaUpdate(float value) => _UI.Alpha = value;

    /// <summary>
    /// Brings entry, index and labels into line, so call it after any change to the stake or player
    /// count. With stakes 10, 50, 100 and an index of 5, the clamp gives 2 and the entry becomes
    /// 100.
    /// </summary>
    public void UpdateWinAmount()
    {
        var stakes = Stakes;
        // With no private stakes the choice keeps its last entry rather than reading past the list.
        if (stakes.Count > 0)
        {
            lobbyIndex = Math.Clamp(lobbyIndex, 0, stakes.Count - 1);
            _ludoTable.entryAmount = stakes[lobbyIndex];
        }
        // When the terms give no prize, the label falls back to entry times players: 10 with 2
        // players shows 20.
        double entry = _ludoTable.entryAmount;
        betAmountTxt.Text = "Entry: " + entry.ToString(CultureInfo.CurrentCulture);
        winAmountTxt.Text = Terms.PrizeCents is { } prize
            ? TableTerms.Chips(prize)
            : (entry * _ludoTable.players).ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>What the table being chosen costs and pays, by the server's private commission and bonus share.</summary>
    public TableTerms Terms
    {
        // Built anew on each read from the current choice, so a caller that keeps the result holds
        // the figures of that moment. The commission stays null when there is no config, while a
        // missing bonus share becomes 0.
        get
        {
            var config = GS.Inst?._config;
            return new TableTerms(_ludoTable.entryAmount, _ludoTable.players, config?.privateCommission, config?.privateBonusPer ?? 0);
        }
    }

    /// <summary>
    /// Moves one stake at a time and stops at both ends without wrapping. With three stakes and
    /// index 2, plus tests 2 &lt; 2 and stays; with an empty list it tests against -1 and stays as
    /// well.
    /// </summary>
    public void onBetSelectionClick(string str)
    {
        GS.Inst?.PlaySFX(0);
        if (str == "minus" && lobbyIndex > 0) lobbyIndex--;
        else if (str == "plus" && lobbyIndex < Stakes.Count - 1) lobbyIndex++;
        UpdateWinAmount();
    }

    public void OnPlayerSelectClick(int playerIndex)
    {
        GS.Inst?.PlaySFX(0);
        // Maps button position to player count: 0 gives 2, 1 gives 3 and the last button gives 4.
        // The prize depends on this count, hence the refresh at the end.
        _ludoTable.players = playerIndex switch { 0 => 2, 1 => 3, _ => 4 };
        for (int i = 0; i < playerSelectTickObjs.Length; i++) playerSelectTickObjs[i].SetActive(i == playerIndex);
        UpdateWinAmount();
    }

    /// <summary>
    /// Colour has no part in the entry or the prize, so the labels are left alone.
    /// </summary>
    public void OnPlayerColorClick(int pinColorIndex)
    {
        GS.Inst?.PlaySFX(0);
        _ludoTable.pinColorIndex = pinColorIndex;
        for (int i = 0; i < colorSelectTickObjs.Length; i++) colorSelectTickObjs[i].SetActive(i == pinColorIndex);
    }

    public void OnUIClick(string str)
    {
        var hub = GS.Inst;
        hub?.PlaySFX(0);
        switch (str)
        {
            case "ludo":
                // Compares the entry with the whole chip balance before any question is asked. An
                // entry equal to the balance passes; without a hub the balance counts as 0, so
                // only a zero entry gets through.
                if (_ludoTable.entryAmount > (hub?.myProfile.chips ?? 0))
                {
                    hub?.ShowToastMsg(NotEnoughChips, 2);
                    return;
                }
                // Ask may call OpenModePicker before it returns, for a free table or a stake the
                // player ticked; otherwise it runs when PLAY is pressed in the popup.
                StakeConfirmPopup.Ask(this, StakeConfirmPopup.CreateTitle, Terms, OpenModePicker);
                break;
            case "close":
                closeUI();
                break;
        }
    }

    /// <summary>
    /// Runs as the popup's callback, possibly well after the click, so the screen may be closing or
    /// gone by then. Init passes _ludoTable by reference, not a copy.
    /// </summary>
    private void OpenModePicker()
    {
        if (!_closing && !IsDestroyed) Add(new ModeUI()).Init(_ludoTable);
    }

    public void closeUI()
    {
        if (_closing) return;
        // Set before the tween starts, so a second close during the fade returns early and does
        // not start another. Without a tween runner the screen is destroyed at once.
        _closing = true;
        if (Runtime?.Tweens is { } tweens) tweens.Value(this, 1, 0, FadeSeconds, OnAlphaUpdate, onComplete: DisableScreen);
        else DisableScreen();
    }

    public void DisableScreen() => Destroy();
}
