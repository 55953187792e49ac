using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>
/// The code entry of a private table: the player types the code a friend read out and joins. The code goes to the
/// server exactly as typed, first only to hear what that table costs and pays (<see cref="OnPreview"/> then asks the
/// player before the seat is asked for); the server decides whether it names a table, and its refusal comes back as
/// an alert. A server that does not know the preview seats the player at once, as it always did. The popup closes
/// as soon as the code is sent, whatever the answer. Typing goes straight into the field; Enter
/// joins, Escape leaves the field and a second Escape closes the popup.
/// </summary>
public sealed class JoinTableUI : Node, IInputLayer
{
    public const string EmptyCodeMessage = "Please enter code!";
    public const string JoinEvent = WireEvents.JoinPrivateTable;
    /// <summary>Longest text the field takes: room for any code the server makes, with blanks around it.</summary>
    public const int MaxCodeLength = 16;

    public static JoinTableUI? Inst { get; private set; }

    public readonly Node Obj;
    public readonly TextInput joinTableField;
    private bool _closing;

    private JoinTableUI() : base("JoinTableUI")
    {
        Size = Ui.ScreenSize;
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(600, 360), Palette.Indigo, 32, sprite: Sprites.Panel));
        Obj.Scale = Vector2.Zero;
        var badge = Obj.Add(new Image("Badge", Sprites.Circle) { Position = new Vector2(0, -124), Size = new Vector2(76, 76), Color = Palette.Gold, Shadow = true });
        badge.Add(new Image("Icon", Sprites.Lock) { Size = new Vector2(40, 40), Color = Palette.Ink });
        Obj.Add(Ui.Text("Title", "Join a private table", new Vector2(0, -58), new Vector2(520, 48), 34, Palette.Cream, bold: true));
        var close = Obj.Add(new Button("close", Sprites.Close) { Position = new Vector2(262, -142), Size = new Vector2(44, 44), Color = Palette.Muted, OnClick = onUIClick });
        close.CornerRadius = 22;
        joinTableField = Obj.Add(new TextInput("Code", "Enter code")
        {
            Position = new Vector2(0, 20), Size = new Vector2(380, 66), Sprite = Sprites.InputField, Color = Palette.InputFill, CornerRadius = 16,
            CharacterLimit = MaxCodeLength, TextColor = Palette.Ink, FontSize = 34,
        });
        joinTableField.Submitted += _ => onUIClick("join");
        Obj.Add(Ui.Button("join", "JOIN", new Vector2(0, 118), new Vector2(240, 68), onUIClick, fontSize: 30));
        Inst = this;
    }

    /// <summary>Opens the code entry on <paramref name="parent"/> (the dashboard).</summary>
    public static JoinTableUI Open(Node parent) => parent.Add(new JoinTableUI());

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter) onUIClick("join");
        else if (key == Key.Escape) onUIClick("close");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        Runtime?.Input.Focus(joinTableField);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void onUIClick(string str)
    {
        if (_closing) return;
        var hub = GS.Inst;
        hub?.PlaySFX(0);
        if (str == "join")
        {
            var code = joinTableField.Text;
            if (code.Length == 0)
            {
                hub?.ShowToastMsg(EmptyCodeMessage, 2);
                return;
            }
            Preloader.Inst?.EnablePreloader(10, "");
            hub?.SocketHandler_OnSocketEmit(JoinEvent, new JsonObject { ["privateTableCode"] = code, ["preview"] = true });
        }
        closePopup();
    }

    /// <summary>The server's answer to a preview: the table's terms and its code. A paid table asks first (on the
    /// dashboard); then the seat is asked for with the code the server gave back.</summary>
    public static void OnPreview(GS hub, JsonObject? data)
    {
        var code = PexUtility.STRING_ParseAndGetValue(data, "privateTableCode", "");
        var parent = (Node?)DashboardUI.Inst ?? hub.PopupLayer;
        if (code.Length == 0 || parent is null) return;
        var terms = new TableDetail(data).Terms;
        StakeConfirmPopup.Ask(parent, StakeConfirmPopup.JoinTitle, terms, () =>
        {
            Preloader.Inst?.EnablePreloader(10, "");
            hub.SocketHandler_OnSocketEmit(JoinEvent, new JsonObject { ["privateTableCode"] = code });
        });
    }

    public void closePopup()
    {
        if (_closing) return;
        _closing = true;
        if (Runtime?.Input.Focused == joinTableField) Runtime.Input.Focus(null);
        if (Runtime is null) CloseUI();
        else PopupAnimation.ScaleClose(Obj, this);
    }

    public void CloseUI() => Destroy();
}
