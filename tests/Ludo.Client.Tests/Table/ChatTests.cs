/*
 * Drives the table's chat through a running client: the screen with its quick messages and typed
 * line, and the bubbles shown at the seats. A line makes a round trip, so the tests check its
 * halves apart: Sent reads the tableChat requests that went out, while Relay plays the server's
 * event, which closes the screen and creates the bubble. TableFixture seats the players, and
 * RunFor advances the game's clock, so the second counts below are points in the animations, not
 * real waits.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Input;

namespace Ludo.Client.Tests.Table;

/// <summary>
/// Tests of one xUnit collection run one after another, which matters here because ChatUI.Inst and
/// AlertUI.Inst are static and shared between tests.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class ChatTests
{
    private static ChatUI OpenChat(TableFixture f)
    {
        f.Table.ludoChatBtn!.Click();
        // Runs past the slide-in, so callers get a screen at rest with its input line focused.
        f.RunFor(0.6);
        return ChatUI.Inst!;
    }

    /// <summary>
    /// A null message leaves the key out of the event altogether, which is not the same as sending
    /// an empty text.
    /// </summary>
    private static void Relay(TableFixture f, int seat, string? message)
    {
        var data = new JsonObject { ["si"] = seat };
        if (message != null) data["message"] = message;
        f.Send("tableChat", data);
    }

    /// <summary>
    /// Bubbles that are already hiding still count here; only destroyed ones are left out.
    /// </summary>
    private static List<ChatToolTip> Bubbles(TableFixture f) =>
        f.Table.chatBubbleParent.Children.OfType<ChatToolTip>().Where(b => !b.IsDestroyed).ToList();

    private static List<string> Sent(TableFixture f) =>
        f.Requests("tableChat").Select(d => (string)d["message"]!).ToList();

    [Fact]
    public void The_chat_screen_lists_the_quick_messages_in_order_and_slides_in()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        var chat = OpenChat(f);
        var rows = chat._chatcellparent.Content.Children.OfType<ChatCell>().Select(c => c.message).ToList();
        Assert.Equal(f.Gs.chatMsgs, rows);
        Assert.Equal(chat.refPos, chat.panelRect.Position);
        Assert.Equal(1f, chat.Alpha, 3);
        Assert.Same(chat.chatInputfield, f.Hub.Host.Runtime.Input.Focused);
    }

    [Fact]
    public void A_quick_message_sends_exactly_its_text_and_the_screen_waits_for_the_relay()
    {
        var f = new TableFixture();
        f.Gs.chatMsgs = new List<string> { "Well played!", "A quick message that is far too long to fit in one row" };
        f.SitDown(seats: 4);
        var chat = OpenChat(f);
        var rows = chat._chatcellparent.Content.Children.OfType<ChatCell>().ToList();
        // The rows are tapped in reverse, so the sent texts must be the list reversed; the long
        // message also proves that the full text goes out, however the row shows it.
        rows[1].OnChatCellClick();
        rows[0].Click();
        f.RunFor(1);
        Assert.Equal(f.Gs.chatMsgs.AsEnumerable().Reverse(), Sent(f));
        Assert.False(chat.IsDestroyed);
        Assert.Empty(Bubbles(f)); // nothing shows before the server relays it

        Relay(f, 0, "Well played!");
        f.RunFor(0.55);
        Assert.True(chat.IsDestroyed);
        Assert.Equal("Well played!", Assert.Single(Bubbles(f)).chatMsg.Text);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("hi", true)]
    public void Sent_sends_the_typed_line_only_when_there_is_one(string typed, bool sends)
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        var chat = OpenChat(f);
        // Typing needs no click first because the line has the focus once the screen is open.
        f.Hub.Host.Runtime.Input.TypeText(typed);
        chat.OnUIClick("sent");
        f.Hub.Host.Step();
        Assert.Equal(sends ? new[] { typed } : Array.Empty<string>(), Sent(f));
        Assert.Equal(typed, chat.chatInputfield.Text); // the line stays, and so does the screen
        Assert.False(chat.IsClosing);
    }

    [Fact]
    public void Enter_sends_what_was_typed_and_escape_closes_at_once_even_while_typing()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        var chat = OpenChat(f);
        var input = f.Hub.Host.Runtime.Input;
        input.TypeText("gg");
        // The key press and the character are separate inputs: Space alone adds nothing to the
        // line, the next call types the blank, and no roll request (RC) may result.
        input.KeyPress(Key.Space); // typed into the line, does not roll the dice
        input.TypeText(" ");
        input.TypeText("wp");
        input.KeyPress(Key.Enter);
        f.Hub.Host.Step();
        Assert.Equal(new[] { "gg wp" }, Sent(f));
        Assert.DoesNotContain(f.Requests(), r => r.En == "RC");
        input.KeyPress(Key.Escape);
        f.RunFor(0.55);
        Assert.True(chat.IsDestroyed);
        Assert.DoesNotContain(f.Table.Children, c => c is QuitAlertUI { IsDestroyed: false }); // the escape went to the chat, not the table
    }

    [Fact]
    public void Closing_while_still_opening_ends_with_the_screen_gone_after_the_half_second()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        f.Table.ludoChatBtn!.Click();
        // Closing at 0.1 s catches the screen still sliding in; it must exist 0.45 s after the
        // close and be gone by 0.55 s.
        f.RunFor(0.1);
        var chat = ChatUI.Inst!;
        chat.OnUIClick("close");
        f.RunFor(0.45);
        Assert.False(chat.IsDestroyed);
        f.RunFor(0.1);
        Assert.True(chat.IsDestroyed);
        Assert.Null(ChatUI.Inst);
        // A fresh screen opens next time.
        Assert.NotSame(chat, OpenChat(f));
    }

    [Theory]
    [InlineData(0, 0)] // me, bottom-left
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void A_line_shows_at_the_senders_seat_and_is_gone_four_seconds_later(int seat, int corner)
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        var chat = OpenChat(f);
        Relay(f, seat, "hello");
        Assert.True(chat.IsClosing); // anyone's line closes the open chat screen
        var bubble = Assert.Single(Bubbles(f));
        Assert.Equal(seat, bubble.seatIndex);
        // Against the seat's card, on the free side toward the middle of the screen, above the cards.
        var card = f.Seat(seat)._subPlayer.WorldPosition;
        // Corners run clockwise: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Y grows
        // downward, so a bottom seat's bubble has a smaller Y than its card and direction -1, and
        // X 640 parts left from right.
        bool bottom = corner is 0 or 3;
        Assert.Equal(corner < 2, bubble.WorldPosition.X < 640);
        Assert.Equal(bottom ? -1 : 1, bubble.direction);
        Assert.Equal(bottom, bubble.WorldPosition.Y < card.Y);
        Assert.InRange(MathF.Abs(bubble.WorldPosition.Y - card.Y), 80, 100);
        Assert.True(bubble.SiblingIndex >= 0 && f.Table.chatBubbleParent.SiblingIndex > f.Table.boardParent.SiblingIndex);

        // Time since the relay: full size by 1.02 s, still showing at 2.92 s, hiding at 3.02 s,
        // gone at 4.02 s.
        f.RunFor(1.02);
        Assert.Equal(Vector2.One, bubble.chatRect.Scale);
        f.RunFor(1.9);
        Assert.False(bubble.isHiding);
        f.RunFor(0.1);
        Assert.True(bubble.isHiding);
        f.RunFor(1.0);
        Assert.True(bubble.IsDestroyed);
    }

    [Theory]
    [InlineData(1)] // an empty seat of a two-seat table
    [InlineData(7)] // no such seat
    public void A_line_from_a_seat_not_shown_closes_the_chat_and_shows_nothing(int seat)
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        var chat = OpenChat(f);
        Relay(f, seat, "boo");
        Assert.True(chat.IsClosing);
        Assert.Empty(Bubbles(f));
    }

    [Fact]
    public void Lines_from_one_seat_stack_each_on_its_own_clock_and_the_oldest_gives_way()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        Relay(f, 2, "one");
        f.RunFor(1);
        Relay(f, 2, "two");
        var first = Bubbles(f).Single(b => b.chatMsg.Text == "one");
        var second = Bubbles(f).Single(b => b.chatMsg.Text == "two");
        f.RunFor(0.3);
        // Seat 2 sits at the top: the older line moved down, out of the newer one's way.
        Assert.True(first.Position.Y - second.Position.Y >= second.BubbleSize.Y, $"the bubbles overlap: {first.Position} {second.Position} {second.BubbleSize} {second.direction}");
        f.RunFor(2.8); // 4.1 s after the first
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        // The second line came 1 s later, so it is 3.1 s old before this step and 4.1 s old after
        // it.
        f.RunFor(1);
        Assert.True(second.IsDestroyed);

        for (int i = 0; i < 5; i++) Relay(f, 0, "line " + i);
        f.RunFor(0.3);
        // The newest lines stay, as many as fit beside the card; the oldest give way early.
        var shown = Bubbles(f).Where(b => !b.isHiding).ToList();
        Assert.InRange(shown.Count, 2, LPlayUI.BubblesPerSeat);
        Assert.Equal(Enumerable.Range(5 - shown.Count, shown.Count).Select(i => "line " + i), shown.Select(b => b.chatMsg.Text));
        // At a bottom seat bubbles extend upward from their Position, so subtracting the height
        // gives the upper edge; the newest one stands at the seat's end of the stack.
        var top = shown.Min(b => b.Position.Y - b.BubbleSize.Y);
        Assert.True(shown[^1].Position.Y - top <= LPlayUI.BubbleReach + 1, "the stack reaches past the seat's side");
    }

    [Theory]
    [InlineData("<color=red>red</color> <b>bold</b>")]
    [InlineData("<size=200>huge</size>")]
    public void Markup_in_a_line_shows_as_typed(string line)
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        Relay(f, 1, line);
        var bubble = Assert.Single(Bubbles(f));
        Assert.True(bubble.chatMsg.PlainText);
        // The runs joined together must equal the input; a tag taken as markup would be missing
        // from them.
        Assert.Equal(line, string.Concat(bubble.chatMsg.Runs.Select(r => r.Text)));
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(200, true)]
    public void A_long_line_wraps_inside_a_bubble_of_bounded_size(int length, bool cut)
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        // Length 20 gives four words, 19 characters once trimmed, and shows whole; 200 gives 199
        // characters and is cut.
        var line = string.Concat(Enumerable.Repeat("word ", length / 5)).TrimEnd();
        Relay(f, 3, line);
        var bubble = Assert.Single(Bubbles(f));
        Assert.True(bubble.chatMsg.Wrap);
        Assert.Equal(cut, bubble.chatMsg.Text.EndsWith(Ludo.Engine.Widgets.Label.Ellipsis));
        Assert.True(bubble.chatMsg.Text.Length <= ChatToolTip.ShownLength);
        Assert.True(bubble.BubbleSize.X <= ChatToolTip.MaxTextWidth + 2 * ChatToolTip.Padding + ChatToolTip.AccentWidth);
        Assert.True(bubble.BubbleSize.Y < 260, $"bubble {bubble.BubbleSize}");
        // A cut line must stand more than three font heights tall, which shows it wrapped instead
        // of running on.
        Assert.True(bubble.BubbleSize.Y > ChatToolTip.FontSize * (cut ? 3 : 1));
    }

    [Fact]
    public void Leaving_the_table_takes_the_chat_screen_and_the_menu_with_it()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        f.Table.OnUIClick("menu");
        var chat = OpenChat(f);
        // The uid is the local player's own, so this is leaving the table oneself, with menu and
        // chat both open.
        f.Send("leaveTable", new JsonObject { ["uid"] = TableFixture.Me });
        f.RunFor(0.1);
        Assert.True(chat.IsDestroyed);
        Assert.False(f.Table.ludoOptions.IsOpen);
        Assert.Equal(Vector2.Zero, f.Table.ludoOptions._uiRect.Scale);
    }

    [Fact]
    public void A_refused_line_is_told_in_an_alert_over_the_open_chat()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        var chat = OpenChat(f);
        const string refusal = "You are sending messages too fast. Please wait a moment.";
        // The refusal arrives under the same event name with an error status, so it must not be
        // taken for a relayed line: no bubble appears and the screen stays open.
        f.Hub.Respond(new JsonObject { ["en"] = "tableChat", ["data"] = new JsonObject(), ["status"] = "error", ["message"] = refusal });
        f.RunFor(0.4);
        var alert = Ludo.Client.Core.AlertUI.Inst!;
        Assert.Equal(refusal, alert.Message);
        Assert.Same(alert, f.Hub.Host.Runtime.Input.TopLayer);
        Assert.False(chat.IsClosing);
        Assert.Empty(Bubbles(f));
    }

    [Fact]
    public void A_line_without_a_message_shows_an_empty_bubble()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        Relay(f, 0, null);
        Assert.Equal("", Assert.Single(Bubbles(f)).chatMsg.Text);
    }
}
