using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>
/// The round result over the board: the winner first, then everyone else of the round, a celebration when the local
/// player won, whether the round's dice checked out, and a countdown to the next round with the choice to play on or
/// leave. It outlives the round it reports: the table under it is re-seated for the next round a second after it opens.
/// </summary>
public sealed class WinUI : Node
{
    public const string WinnerTitle = "Congratulations", ResultTitle = "Result";
    public const string DiceVerified = "Dice verified";
    public const string DiceMismatch = "Dice could not be verified";
    public const string DiceUnchecked = "Dice not checked for this round";
    public const double DefaultTime = 8;
    public const double FadeInSeconds = 0.5;
    public const float RowGap = 80;
    /// <summary>Result sounds: the local player won, another player won.</summary>
    public static readonly string[] clips = { "win", "lose" };

    /// <summary>
    /// Set by the constructor, so it already points at a screen that InitWinUI has not filled yet.
    /// </summary>
    public static WinUI? Inst { get; private set; }

    public readonly FadeGroup _UI;
    public readonly Button continueBtn;
    public readonly Button stopBtn;
    public readonly Label titleTxt;
    public readonly Label newRoundLbl;
    public readonly Label diceCheckTxt;
    public readonly Node winnerListRect;
    public readonly ParticleEmitter[] _winParticles;
    /// <summary>
    /// Seconds left. InitWinUI replaces this starting value, and RoundTimer reads the field afresh
    /// on each pass, so a change made during the countdown takes effect.
    /// </summary>
    public double timer = 10;
    /// <summary>
    /// Rows in the order they were added, winner first if there is one. The count decides where the
    /// next row goes.
    /// </summary>
    private readonly List<WinCell> _rows = new();

    public WinUI() : base("WinUI")
    {
        Size = Ui.ScreenSize;
        _UI = Add(new FadeGroup("UI") { Size = Ui.ScreenSize });
        _UI.Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        _UI.Add(new Image("Rays", Sprites.Glow) { Position = new Vector2(0, -150), Size = new Vector2(760, 520), Color = new Rgba(255, 196, 80, 120) });
        var panel = _UI.Add(Ui.Panel("Panel", new Vector2(0, 14), new Vector2(620, 640), Palette.Indigo, 34, sprite: Sprites.Panel));
        _UI.Add(new Image("Badge", Sprites.TrophyGold) { Position = new Vector2(0, -296), Size = new Vector2(112, 112), PreserveAspect = true });
        titleTxt = panel.Add(Ui.Text("Title", ResultTitle, new Vector2(0, -232), new Vector2(560, 56), 44, Palette.Gold, bold: true));
        titleTxt.Shadow = true;
        // Stays blank until ShowDiceCheck is called.
        diceCheckTxt = panel.Add(Ui.Text("DiceCheck", "", new Vector2(0, -194), new Vector2(560, 26), 18, Palette.Muted));
        winnerListRect = panel.Add(new Node("Rows") { Position = new Vector2(0, 0), Size = new Vector2(540, 320) });
        newRoundLbl = panel.Add(Ui.Text("NewRound", "", new Vector2(0, 192), new Vector2(560, 30), 22, Palette.Cream));
        stopBtn = panel.Add(Ui.Button("menu", "LEAVE", new Vector2(-140, 258), new Vector2(240, 66), OnChooseBtnClick, Sprites.ButtonBlue, Palette.Cream));
        continueBtn = panel.Add(Ui.Button("continue", "PLAY AGAIN", new Vector2(140, 258), new Vector2(240, 66), OnChooseBtnClick, Sprites.ButtonGold));

        _winParticles = new[]
        {
            Confetti("ConfettiLeft", new Vector2(-300, -340), Palette.Gold, Sprites.ConfettiStrip),
            Confetti("ConfettiRight", new Vector2(300, -340), Palette.Red, Sprites.ConfettiCurl),
            Confetti("ConfettiMiddle", new Vector2(0, -360), Palette.Blue, Sprites.ConfettiDisc),
        };
        // Nothing celebrates until the filling decides that the local player won.
        foreach (var p in _winParticles) p.Emitting = false;
        // Keeps the unfilled screen out of sight; InitWinUI restores the scale.
        Scale = Vector2.Zero;
        Inst = this;
    }

    /// <summary>
    /// The emitters share their motion settings and differ in place, colour and picture. They are
    /// children of the fade group, so they fade in with the rest of the screen.
    /// </summary>
    private ParticleEmitter Confetti(string name, Vector2 position, Rgba colour, string sprite)
        => _UI.Add(new ParticleEmitter(name, 160)
        {
            Position = position, Sprite = sprite, Color = colour, Rate = 10, Lifetime = 2.4f,
            MinSpeed = 80, MaxSpeed = 260, StartSize = 16, Gravity = new Vector2(0, 240),
        });

    protected override void OnDestroyed()
    {
        // A newer screen may have taken over Inst by now; destroying the older one must not clear
        // it.
        if (Inst == this) Inst = null;
    }

    public IReadOnlyList<WinCell> Rows => _rows;
    public bool IsCelebrating => _winParticles.Any(p => p.Emitting);

    public void InitWinUI(JsonObject? obj)
    {
        var hub = GS.Inst;
        var table = LPlayUI.Inst;
        Scale = Vector2.One;
        OnAlphaUpdate(0);
        Runtime?.Tweens.Value(this, 0, 1, FadeInSeconds, OnAlphaUpdate, Ease.EaseOutExpo);

        // "pv" is what the winner is paid (the pot less the house's commission); "bv" the entry each other player
        // lost, or, from a server that does not send it, the table's boot.
        double pot = PexUtility.DOUBLE_ParseAndGetValue(obj, "pv", 0);
        double entry = PexUtility.DOUBLE_ParseAndGetValue(obj, "bv", table?.ludoBootVal ?? 0);
        var users = obj?["user"] as JsonArray;
        var winner = users != null && users.Count > 0 ? users[0] as JsonObject : null;
        string winnerId = PexUtility.STRING_ParseAndGetValue(winner, "_id", "");
        bool localWon = false;
        // A result with no winner lists only the others.
        if (winner != null)
        {
            LPlayUI.OnChipUpdate(winnerId, winner);
            AddRow(winner, true, pot);
            localWon = winnerId != "" && winnerId == hub?.myProfile._id;
        }
        titleTxt.Text = localWon ? WinnerTitle : ResultTitle;
        foreach (var p in _winParticles)
        {
            p.Emitting = localWon;
            if (localWon) p.Burst(24);
        }

        if (obj?["pi"] is JsonArray players)
            foreach (var item in players)
            {
                if (item is not JsonObject player) continue;
                string id = PexUtility.STRING_ParseAndGetValue(player, "_id", "");
                if (id == winnerId || id == "") continue;
                LPlayUI.OnChipUpdate(id, player);
                AddRow(player, false, entry);
            }

        timer = PexUtility.DOUBLE_ParseAndGetValue(obj, "time", DefaultTime);
        Runtime?.StartRoutine(RoundTimer(), this);
        if (hub is { isSound: true }) hub.Platform.Sound.PlayEffect(clips[localWon ? 0 : 1]);
        hub?.logSingleAppEvent("WinUI");
    }

    private void AddRow(JsonObject data, bool isWinner, double amount)
    {
        var row = winnerListRect.Add(new WinCell());
        // Counts down from the list's top edge, as positions are measured from its centre. With a
        // height of 320 and rows of 70, the first row is at -160 + 35 = -125 and the next at -45,
        // 35 and 115. The fourth ends at 150, inside the edge at 160; a fifth would pass it.
        row.Position = new Vector2(0, -winnerListRect.Size.Y / 2 + WinCell.RowSize.Y / 2 + _rows.Count * RowGap);
        row.Init(data, isWinner, amount);
        _rows.Add(row);
    }

    /// <summary>Shows what the check of the round's dice found.</summary>
    public void ShowDiceCheck(DiceLedger.Verdict verdict)
    {
        (diceCheckTxt.Text, diceCheckTxt.Color) = verdict switch
        {
            DiceLedger.Verdict.Verified => (DiceVerified, Palette.Success),
            DiceLedger.Verdict.Mismatch => (DiceMismatch, Palette.Danger),
            _ => (DiceUnchecked, Palette.Muted),
        };
    }

    /// <summary>Counts down whole seconds to the next round, then closes. A count that is not a whole positive number
    /// still ends: the screen closes once nothing is left.</summary>
    public IEnumerator RoundTimer()
    {
        var second = Wait.RealSeconds(1);
        // From 8 it shows 8 down to 1 and closes after eight waits. From 2.5 it shows 2.5, 1.5 and
        // 0.5, then closes at -0.5. Zero or less closes without a wait.
        while (timer > 0)
        {
            newRoundLbl.Text = "New round starting in " + timer.ToString(CultureInfo.InvariantCulture) + " seconds ..";
            timer -= 1;
            yield return second;
        }
        Destroy();
    }

    public void OnAlphaUpdate(float value) => _UI.Alpha = value;

    public void OnChooseBtnClick(string name)
    {
        var hub = GS.Inst;
        hub?.PlaySFX(0);
        switch (name)
        {
            case "continue":
                Preloader.Inst?.EnablePreloader(10, "");
                hub?.SocketHandler_OnSocketEmit(WireEvents.NextRound, new JsonObject());
                Destroy();
                break;
            case "menu":
                Preloader.Inst?.EnablePreloader(10, "");
                hub?.SocketHandler_OnSocketEmit(WireEvents.LeaveTable, new JsonObject());
                break;
        }
    }
}
