using System.Collections;
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>
/// A speech bubble with one chat line at a seat: it grows for a second, shows for two, shrinks for one and is gone,
/// four seconds after it appeared. The line is plain text (markup shows as typed), wrapped in a bubble that fits it,
/// and cut with an ellipsis past <see cref="ShownLength"/> characters so a long line stays beside the board.
/// </summary>
public sealed class ChatToolTip : Node
{
    public const double GrowTime = 1, HideAfter = 3, ShrinkTime = 1;
    public const float FontSize = 18, MaxTextWidth = 250, Padding = 14, TailGap = 6, AccentWidth = 8;
    public const int ShownLength = 100;

    public readonly Image chatRect;
    public readonly Label chatMsg;
    /// <summary>The seat whose player said it; bubbles of one seat stack.</summary>
    public readonly int seatIndex;
    /// <summary>Which way from the seat's name the bubble grows: -1 up (seats at the bottom), +1 down.</summary>
    public readonly int direction;
    public bool isHiding;

    /// <summary>The seat's colour, as a strip down the bubble's edge nearest the card: whose line it is at a glance.</summary>
    public readonly Image accent;
    /// <summary>Shown when the line comes from a seat the house's bot plays.</summary>
    public readonly Image botBadge;

    public ChatToolTip(int seatIndex, int direction, bool anchorLeft, Rgba seatColour) : base("ChatToolTip")
    {
        this.seatIndex = seatIndex;
        this.direction = direction;
        chatRect = Add(new Image("Bubble", Sprites.Panel) { Color = Palette.Cream, CornerRadius = 16, Shadow = true });
        // The bubble grows out of the corner nearest the name, on the board's side of it.
        chatRect.Pivot = new Vector2(anchorLeft ? 0 : 1, direction < 0 ? 1 : 0);
        chatRect.Scale = Vector2.Zero;
        accent = chatRect.Add(new Image("Accent", Sprites.Panel) { Color = seatColour, CornerRadius = 3 });
        chatMsg = chatRect.Add(new Label("Message", "", FontSize) { Color = Palette.Ink, Align = TextAlign.Left, Wrap = true, Bold = true });
        chatMsg.PlainText = true;
        botBadge = chatRect.Add(BotMark.Badge(Vector2.Zero));
    }

    public Vector2 BubbleSize => chatRect.Size;

    public void Init(string str, bool isBot = false)
    {
        var shown = Label.Shorten(str, ShownLength);
        chatMsg.Text = shown;
        var measurer = GS.Inst?.Platform.TextMeasurer;
        var room = measurer?.Measure(shown, FontSize, true, MaxTextWidth) ?? new Vector2(MaxTextWidth, FontSize * 1.3f);
        var text = new Vector2(Math.Clamp(room.X, FontSize, MaxTextWidth), Math.Max(room.Y, FontSize * 1.3f));
        chatRect.Size = text + new Vector2(Padding * 2 + AccentWidth, Padding * 1.4f);
        chatMsg.Size = text;
        // Children sit relative to the corner the bubble grows from; the text leaves room for the strip.
        var centre = (new Vector2(0.5f) - chatRect.Pivot) * chatRect.Size;
        float outward = chatRect.Pivot.X == 0 ? -1 : 1;
        chatMsg.Position = centre - new Vector2(outward * AccentWidth / 2, 0);
        accent.Size = new Vector2(AccentWidth - 2, chatRect.Size.Y - 14);
        accent.Position = centre + new Vector2(outward * (chatRect.Size.X / 2 - AccentWidth / 2 - 5), 0);
        // The badge rides on the bubble's top edge, at the end away from the seat's strip.
        botBadge.Position = centre + new Vector2(-outward * (chatRect.Size.X / 2 - BotMark.BadgeSize.X / 2 - 8), -chatRect.Size.Y / 2);
        botBadge.SetActive(isBot);
        Runtime?.Tweens.ScaleTo(chatRect, Vector2.One, GrowTime);
        Runtime?.StartRoutine(Life(), this);
    }

    private IEnumerator Life()
    {
        yield return Wait.Seconds(HideAfter);
        HideToopTip();
    }

    /// <summary>Shrinks the bubble; it is removed a second later.</summary>
    public void HideToopTip()
    {
        if (isHiding) return;
        isHiding = true;
        Runtime?.Tweens.StopAll(chatRect);
        Runtime?.Tweens.ScaleTo(chatRect, Vector2.Zero, ShrinkTime);
        Runtime?.StartRoutine(RemoveLater(), this);
    }

    private IEnumerator RemoveLater()
    {
        yield return Wait.Seconds(ShrinkTime);
        DestroyToopTip();
    }

    public void DestroyToopTip() => Destroy();
}
