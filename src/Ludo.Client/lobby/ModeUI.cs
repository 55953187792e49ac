/*
 * Shows one button per entry in Modes and turns the chosen one into a single server request. The
 * caller adds the node and then calls one of the two Init overloads, which decides whether a click
 * sends JoinTable or CreatePrivateTable. Buttons and the Enter key meet in onModeTypeChoose, which
 * sends the request and closes the picker. Close sets _closing, which blocks further choices while
 * the panel shrinks, and the node is destroyed when that tween ends.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>
/// The mode picker: how many tokens a player must bring home to win. Choosing a mode asks the server for the table
/// it was prepared for (a private table to create, or a listed table to join); at most one request per picker.
/// </summary>
public sealed class ModeUI : Node, IInputLayer
{
    /// <summary>The modes offered: tokens to bring home (the ones the game server plays).</summary>
    public static readonly int[] Modes = { 1, 2, 4 };
    public const double OpenSeconds = 0.3, CloseSeconds = 0.2;

    public readonly Node _obj;
    /// <summary>
    /// At most one of _detail and _choice is set, since each Init clears the other. With neither
    /// set, choosing a mode only closes the picker.
    /// </summary>
    private TableDetail? _detail;
    private LudoTableChoose? _choice;
    private bool _closing;

    public ModeUI() : base("ModeUI")
    {
        Size = Ui.ScreenSize;
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        _obj = Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(640, 330), Palette.Indigo, 32, sprite: Sprites.Panel));
        // Starts at zero size so that OnStart can grow the panel to full scale.
        _obj.Scale = Vector2.Zero;
        _obj.Add(Ui.Text("Title", "Choose a mode", new Vector2(0, -120), new Vector2(500, 50), 36, Palette.Cream, bold: true));
        _obj.Add(Ui.Text("Hint", "Tokens to bring home to win", new Vector2(0, -80), new Vector2(500, 30), 20, Palette.Muted));
        var close = _obj.Add(new Button("close", Sprites.Close) { Position = new Vector2(284, -124), Size = new Vector2(44, 44), Color = Palette.Muted, OnClick = _ => onClose() });
        close.CornerRadius = 22;
        for (int i = 0; i < Modes.Length; i++)
        {
            int mode = Modes[i];
            // Buttons are 160 apart and centred for any number of modes: three give x of -160, 0
            // and 160. Dividing by 2f keeps the half step for an even count, so four would start
            // at -240.
            var button = _obj.Add(new Button("mode" + mode, Sprites.ButtonGold)
            {
                Position = new Vector2((i - (Modes.Length - 1) / 2f) * 160, 40), Size = new Vector2(128, 128), CornerRadius = 28, Shadow = true,
                OnClick = _ => onModeTypeChoose(mode),
            });
            button.Add(Ui.Text("Number", mode.ToString(CultureInfo.InvariantCulture), new Vector2(0, -14), new Vector2(100, 64), 56, Palette.Ink, bold: true));
            button.Add(Ui.Text("Caption", "HOME", new Vector2(0, 36), new Vector2(100, 28), 20, Palette.Ink, bold: true));
        }
    }

    /// <summary>
    /// Keeps the caller's object, not a copy; its fields are read only when a mode is chosen.
    /// </summary>
    public void Init(LudoTableChoose choice)
    {
        _choice = choice;
        _detail = null;
    }

    public void Init(TableDetail detail)
    {
        // The other source is cleared because onModeTypeChoose looks at _detail first, and a
        // leftover one would win over a choice.
        _detail = detail;
        _choice = null;
    }

    bool IInputLayer.IsModal => !_closing;

    /// <summary>Enter plays the full game (every token home), Escape closes without asking for anything.</summary>
    void IInputLayer.OnLayerKey(Key key)
    {
        // The last entry of Modes, now 4, so the array must keep the full game at its end.
        if (key == Key.Enter) onModeTypeChoose(Modes[^1]);
        else if (key == Key.Escape) onClose();
    }

    protected override void OnStart() => Runtime?.Tweens.ScaleTo(_obj, Vector2.One, OpenSeconds, Ease.EaseOutBack);

    public void onModeTypeChoose(int type)
    {
        // This check, with Close setting the flag below, holds the picker to one request: a second
        // click or Enter during the closing animation stops here.
        if (_closing) return;
        var hub = GS.Inst;
        hub?.PlaySFX(0);
        if (_detail != null)
        {
            Preloader.Inst?.EnablePreloader(10, "");
            // A join takes its stake and seats from the listed table and sends colour 0, as the
            // player picks no colour on this path.
            hub?.SocketHandler_OnSocketEmit(WireEvents.JoinTable, new JsonObject
            {
                ["gameType"] = "ludo",
                ["type"] = "normal",
                ["modeType"] = type,
                ["bv"] = _detail.tblBootedAmount,
                ["ms"] = _detail.ms,
                ["kukariColor"] = 0,
            });
        }
        else if (_choice != null)
        {
            Preloader.Inst?.EnablePreloader(10, "");
            // A create request takes stake, player count and colour from the player's choice. The
            // stake is narrowed from double to float here.
            hub?.SocketHandler_OnSocketEmit(WireEvents.CreatePrivateTable, new JsonObject
            {
                ["gameType"] = "ludo",
                ["type"] = "normal",
                ["modeType"] = type,
                ["bv"] = (float)_choice.entryAmount,
                ["ms"] = _choice.players,
                ["kukariColor"] = _choice.pinColorIndex,
            });
        }
        Close();
    }

    public void onClose()
    {
        if (_closing) return;
        GS.Inst?.PlaySFX(0);
        Close();
    }

    private void Close()
    {
        // Must come before the tween, because the buttons stay in the tree for the 0.2 seconds it
        // runs. CloseUI then destroys the node, at once if there is no tween runner.
        _closing = true;
        if (Runtime?.Tweens is { } tweens) tweens.ScaleTo(_obj, Vector2.Zero, CloseSeconds, Ease.EaseInBack, CloseUI);
        else CloseUI();
    }

    public void CloseUI() => Destroy();
}
