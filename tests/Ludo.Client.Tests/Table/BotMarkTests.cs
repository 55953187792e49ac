using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

/// <summary>The bot badge follows the server's mark on the record alone: on the seat card, the result row and the
/// chat bubble, never guessed from a name or an id, and never left behind on a seat a person takes over.</summary>
[Collection(HubCollection.Name)]
public sealed class BotMarkTests
{
    /// <summary>Me at seat 0 and one other player at seat 2 of a two-seat table; <paramref name="markJson"/> is the
    /// other's "isBot" as JSON text, or "" for no field.</summary>
    private static TableFixture SeatOther(string markJson, string id = "p2", string name = "Kabir")
    {
        var f = new TableFixture();
        var other = TableFixture.Player(id, 2, 2, name);
        if (markJson != "") other[BotMark.Field] = JsonNode.Parse(markJson);
        f.Send("GT", TableFixture.Snapshot(2, TableFixture.Player(TableFixture.Me, 0, 0), other));
        return f;
    }

    public static TheoryData<string, string, string, bool> Records => new()
    {
        // mark as JSON, id, name, badge shown
        { "true", "p2", "Kabir", true },
        { "\"true\"", "p2", "Kabir", true },
        { "false", "bot-1f2e3d4c5b6a7988", "Bot Kabir", false },
        { "null", "bot-1f2e3d4c5b6a7988", "BOT", false },
        { "", "bot-1f2e3d4c5b6a7988", "Bot", false }, // an older server sends no mark: nothing is guessed
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_seat_card_shows_the_badge_exactly_when_the_server_marks_a_bot(string mark, string id, string name, bool shown)
    {
        var f = SeatOther(mark, id, name);
        Assert.Equal(shown, f.Seat(2)._subPlayer.botBadge.ActiveSelf);
        Assert.Equal(shown, f.Seat(2)._playerData.isBot);
        Assert.False(f.Seat(0)._subPlayer.botBadge.ActiveSelf);
    }

    [Fact]
    public void A_person_taking_the_seat_a_bot_left_shows_no_badge()
    {
        var f = SeatOther("true", id: "bot-1");
        f.Send("leaveTable", """{"uid":"bot-1"}""");
        f.Send("JT", TableFixture.Player("p9", 2, 2, "Meera"));
        Assert.Equal("Meera", f.Seat(2)._playerData.userName);
        Assert.False(f.Seat(2)._subPlayer.botBadge.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_row_of_a_bot_carries_the_badge_whether_it_won_or_lost(bool botWon)
    {
        var f = SeatOther("true");
        var me = new JsonObject { ["_id"] = TableFixture.Me, ["name"] = "asha", [BotMark.Field] = false };
        var bot = new JsonObject { ["_id"] = "p2", ["name"] = "Kabir", [BotMark.Field] = true };
        var winner = botWon ? bot : me;
        f.Send("userWinner", new JsonObject
        {
            ["pv"] = 90, ["bv"] = 50, ["time"] = 8,
            ["user"] = new JsonArray(winner.DeepClone()),
            ["pi"] = new JsonArray(me.DeepClone(), bot.DeepClone()),
        });
        var rows = WinUI.Inst!.Rows;
        Assert.Equal(new[] { botWon, !botWon }, rows.Select(r => r.botBadge.ActiveSelf));
    }

    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]   // a line without its own mark takes the seat's
    [InlineData(false, true, true)]
    [InlineData(true, false, false)] // the line's own mark decides
    public void A_chat_bubble_carries_the_badge_when_the_line_or_its_seat_is_a_bots(bool seatIsBot, bool? lineIsBot, bool shown)
    {
        var f = SeatOther(seatIsBot ? "true" : "false");
        var line = new JsonObject { ["si"] = 2, ["message"] = "Good luck!" };
        if (lineIsBot is { } mark) line[BotMark.Field] = mark;
        f.Send("tableChat", line);
        var bubble = Assert.Single(f.Table.chatBubbleParent.Children.OfType<ChatToolTip>());
        Assert.Equal(shown, bubble.botBadge.ActiveSelf);
    }
}
