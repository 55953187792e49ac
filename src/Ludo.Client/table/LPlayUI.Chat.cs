using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

// Table chat: the chat button, and the bubbles of the lines the server relays.
public partial class LPlayUI
{
    /// <summary>Most bubbles shown at one seat at once; a newer line sends the oldest away early.</summary>
    public const int BubblesPerSeat = 3;
    /// <summary>How far a seat's bubbles may reach from its card: half the free side between the top and bottom
    /// cards, so the two seats of one side never run into each other.</summary>
    public const float BubbleReach = 125;
    public const float BubbleSpacing = 8;

    public Button? ludoChatBtn;
    /// <summary>The bubbles, drawn above the board, the tokens and the seat cards.</summary>
    public Node chatBubbleParent = null!;

    private void AddChatBubbleLayer() => chatBubbleParent = Add(new Node("ChatBubbles") { Size = Ui.ScreenSize });

    /// <summary>The chat button beside the back button.</summary>
    private void AddChatButton(Node topBar) =>
        ludoChatBtn = topBar.Add(TableLook.RoundButton("chat", Sprites.Chat, new Vector2(-532, 0), OnChatButtonClick));

    private void OnChatButtonClick(string name)
    {
        _hub.PlaySFX(0);
        ChatUI.Open(this);
    }

    /// <summary>A chat line from the table (the sender's own included): any open chat screen closes and the line
    /// shows in a bubble at the sender's seat, with the bot badge when a bot plays it. A line from a seat that is not
    /// shown shows nothing.</summary>
    public void OnChatMessageSent(JsonObject? obj)
    {
        ChatUI.Inst?.CloseChatting();
        int si = PexUtility.INT_ParseAndGetValue(obj, "si", 0);
        string message = PexUtility.STRING_ParseAndGetValue(obj, "message", "");
        var seat = LPlayerList.Find(p => p._playerData.seatIndex == si && p._playerData.userID != "");
        if (seat == null) return;
        // A bubble sits in the free side of the screen between the top and bottom cards, against its own card:
        // bottom seats speak upward, top seats downward, and it grows from the card's outer corner inward.
        var card = seat._subPlayer;
        var centre = ToLocal(chatBubbleParent, card.WorldPosition);
        int direction = centre.Y > 0 ? -1 : 1;
        bool left = centre.X < 0;
        var bubble = chatBubbleParent.Add(new ChatToolTip(si, direction, anchorLeft: left, SeatColours.Of(seat._playerData.userType)));
        bubble.Position = centre + new Vector2((left ? -1 : 1) * (LSubPlayer.CardSize.X / 2 + 16), direction * (LSubPlayer.CardSize.Y / 2 + ChatToolTip.TailGap));
        // The line's own mark decides; a server that marks only the seats still gets the seat's.
        bool isBot = obj != null && obj.ContainsKey(BotMark.Field) ? BotMark.IsBot(obj) : seat._playerData.isBot;
        bubble.Init(message, isBot);
        StackBubbles(si, bubble);
    }

    /// <summary>Moves the older bubbles of a seat out of the newest one's way, and lets the oldest go past the limit.</summary>
    private void StackBubbles(int seatIndex, ChatToolTip newest)
    {
        var older = new List<ChatToolTip>();
        foreach (var child in chatBubbleParent.Children)
            if (child is ChatToolTip t && t != newest && !t.IsDestroyed && !t.isHiding && t.seatIndex == seatIndex) older.Add(t);
        float shift = newest.BubbleSize.Y + BubbleSpacing;
        float reach = newest.BubbleSize.Y;
        for (int i = older.Count - 1, kept = 1; i >= 0; i--)
        {
            var bubble = older[i];
            // The newest always shows; older ones stay while they fit the seat's reach and the count.
            reach += BubbleSpacing + bubble.BubbleSize.Y;
            if (kept >= BubblesPerSeat || reach > BubbleReach)
            {
                bubble.HideToopTip();
                continue;
            }
            kept++;
            var target = bubble.Position + new Vector2(0, newest.direction * shift);
            Runtime?.Tweens.MoveTo(bubble, target, 0.2);
            if (Runtime == null) bubble.Position = target;
        }
    }

    private static Vector2 ToLocal(Node parent, Vector2 world) =>
        System.Numerics.Matrix3x2.Invert(parent.WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : world;
}
