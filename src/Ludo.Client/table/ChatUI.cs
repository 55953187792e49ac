using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>
/// The chat screen: a panel that slides in from the right over the table with the quick messages (one click sends
/// one) and a line for a message of one's own. Nothing is shown on sending: a line appears, in a bubble at the
/// sender's seat, only when the server relays it, and that relay closes the screen. It holds the input while it is
/// up: typing goes into the line, Enter sends it, Escape closes the screen. Each opening builds a fresh screen;
/// closing destroys it.
/// </summary>
public sealed class ChatUI : Node, IInputLayer
{
    public const string RequestName = WireEvents.TableChat;
    /// <summary>Longest line the server relays; the input takes no more.</summary>
    public const int MaxLength = 200;
    public const double SlideTime = 0.5, FadeTime = 0.5;
    public static readonly Vector2 PanelSize = new(420, 640);
    public const string Placeholder = "Type a message...";

    public static ChatUI? Inst { get; private set; }

    /// <summary>The whole screen fades through its own alpha.</summary>
    public Node _UI => this;
    public readonly ScrollView _chatcellparent;
    public readonly TextInput chatInputfield;
    public readonly Image panelRect;
    public readonly Node panelRectRef;
    public Vector2 originalPos;
    public Vector2 refPos;
    private bool _closing;

    private ChatUI() : base("ChatUI")
    {
        Size = Ui.ScreenSize;
        Alpha = 0;
        Add(new Image("Scrim", Sprites.Gradient) { Size = Ui.ScreenSize, Color = new Rgba(20, 8, 16, 120), RaycastTarget = true });
        // At rest the panel waits beyond the right edge; the marker is where it slides to.
        float restX = Ui.ScreenSize.X / 2 + PanelSize.X / 2 + 20;
        panelRectRef = Add(new Node("PanelRef") { Position = new Vector2(Ui.ScreenSize.X / 2 - PanelSize.X / 2 - 24, 0) });
        panelRect = Add(Ui.Panel("Panel", new Vector2(restX, 0), PanelSize, new Rgba(255, 247, 230, 252), 28, sprite: Sprites.Panel));
        panelRect.RaycastTarget = true;

        var header = panelRect.Add(Ui.Panel("Header", new Vector2(0, -PanelSize.Y / 2 + 38), new Vector2(PanelSize.X - 24, 60), TableLook.Felt, 22, shadow: false, sprite: Sprites.Panel));
        header.Add(new Image("Icon", Sprites.Chat) { Position = new Vector2(-150, 0), Size = new Vector2(30, 30), Color = Palette.Gold });
        header.Add(Ui.Text("Title", "TABLE CHAT", new Vector2(-10, 0), new Vector2(220, 36), 26, Palette.Cream, bold: true));
        var close = header.Add(new Button("close", Sprites.Circle) { Position = new Vector2(160, 0), Size = new Vector2(40, 40), Color = Palette.Cream, OnClick = OnUIClick });
        close.Add(new Image("Icon", Sprites.Close) { Size = new Vector2(18, 18), Color = TableLook.FeltDeep });

        panelRect.Add(Ui.Text("Quick", "QUICK MESSAGES", new Vector2(0, -PanelSize.Y / 2 + 90), new Vector2(PanelSize.X - 48, 24), 16, new Rgba(150, 110, 100), TextAlign.Left, bold: true));
        _chatcellparent = panelRect.Add(new ScrollView("Messages", new Vector2(PanelSize.X - 32, 420)) { Position = new Vector2(0, -8), Spacing = 8 });

        chatInputfield = panelRect.Add(new TextInput("Input", Placeholder)
        {
            Sprite = Sprites.InputField,
            Position = new Vector2(-44, PanelSize.Y / 2 - 48),
            Size = new Vector2(PanelSize.X - 120, 56),
            Color = Palette.InputFill,
            CornerRadius = 28,
            FontSize = 22,
            TextColor = Palette.Ink,
            CharacterLimit = MaxLength,
        });
        chatInputfield.Submitted += _ => OnUIClick("sent");
        var send = panelRect.Add(new Button("sent", Sprites.ButtonGold) { Position = new Vector2(PanelSize.X / 2 - 50, PanelSize.Y / 2 - 48), Size = new Vector2(68, 56), CornerRadius = 28, Shadow = true, OnClick = OnUIClick });
        send.Add(Ui.Text("Caption", "SEND", Vector2.Zero, new Vector2(64, 30), 17, Palette.Ink, bold: true));
        Inst = this;
    }

    /// <summary>Opens a fresh chat screen on the table; while one is up (and not closing) it is the one returned.</summary>
    public static ChatUI Open(Node table)
    {
        if (Inst is { IsDestroyed: false, _closing: false } open && open.Parent == table) return open;
        return table.Add(new ChatUI());
    }

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;
    bool IInputLayer.EscapeWhileTyping => true;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Escape) OnUIClick("close");
        else if (key == Key.Enter) OnUIClick("sent");
    }

    protected override void OnStart()
    {
        originalPos = panelRect.Position;
        refPos = panelRectRef.Position;
        foreach (var message in GS.Inst?.chatMsgs ?? new List<string>())
            _chatcellparent.Content.Add(new ChatCell()).Init(message);
        _chatcellparent.Layout();
        var tweens = Runtime!.Tweens;
        tweens.MoveTo(panelRect, refPos, SlideTime);
        tweens.Value(this, 0f, 1f, FadeTime, OnAlphaUpdate, Ease.EaseOutExpo);
        // Typing goes straight into the line.
        Runtime.Input.Focus(chatInputfield);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    // The table went away (the player left): no chat screen waits there for the next table.
    protected override void Update(double deltaTime)
    {
        if (Parent is LPlayUI { IsShown: false }) DisableScreen();
    }

    public void OnAlphaUpdate(float value) => Alpha = value;

    public void OnUIClick(string name)
    {
        if (_closing) return;
        GS.Inst?.PlaySFX(0);
        switch (name)
        {
            case "sent":
                if (chatInputfield.Text.Length > 0) OnChatSent(chatInputfield.Text);
                break;
            case "close":
                CloseChatting();
                break;
        }
    }

    /// <summary>Sends one line; it shows when the server relays it back.</summary>
    public void OnChatSent(string text) =>
        GS.Inst?.SocketHandler_OnSocketEmit(RequestName, new JsonObject { ["message"] = text });

    /// <summary>Slides the panel out and fades the screen, which is destroyed when the fade ends. Called again
    /// while closing, it changes nothing.</summary>
    public void CloseChatting()
    {
        if (_closing) return;
        _closing = true;
        if (Runtime is not { } rt)
        {
            DisableScreen();
            return;
        }
        if (rt.Input.Focused == chatInputfield) rt.Input.Focus(null);
        // A screen still opening turns back from where it is.
        rt.Tweens.StopAll(panelRect);
        rt.Tweens.StopAll(this);
        rt.Tweens.MoveTo(panelRect, originalPos, SlideTime);
        rt.Tweens.Value(this, Alpha, 0f, FadeTime, OnAlphaUpdate, Ease.EaseOutExpo, DisableScreen);
    }

    public void DisableScreen() => Destroy();
}

/// <summary>One quick message of the chat screen: a click sends exactly its text.</summary>
public sealed class ChatCell : Button
{
    public static readonly Vector2 RowSize = new(380, 46);
    /// <summary>Longest text a row shows whole; a longer quick message is cut on screen but sent whole.</summary>
    public const int ShownLength = 34;
    public readonly Label chatTxt;
    public string message = "";

    public ChatCell() : base("ChatCell", Sprites.Panel)
    {
        Size = RowSize;
        Color = new Rgba(246, 234, 210);
        CornerRadius = 23;
        OnClick = _ => OnChatCellClick();
        Add(new Image("Dot", Sprites.Chat) { Position = new Vector2(-RowSize.X / 2 + 26, 0), Size = new Vector2(20, 20), Color = TableLook.Felt });
        chatTxt = Add(Ui.Text("Text", "", new Vector2(18, 0), new Vector2(RowSize.X - 70, 36), 20, Palette.Ink, TextAlign.Left, bold: true));
        chatTxt.PlainText = true;
    }

    public void Init(string msg)
    {
        message = msg ?? "";
        chatTxt.Text = Label.Shorten(message, ShownLength);
    }

    public void OnChatCellClick()
    {
        GS.Inst?.PlaySFX(0);
        if (ChatUI.Inst is { IsDestroyed: false, IsClosing: false } chat) chat.OnChatSent(message);
    }
}
