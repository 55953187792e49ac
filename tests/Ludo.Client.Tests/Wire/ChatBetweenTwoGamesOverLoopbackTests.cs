using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Input;

namespace Ludo.Client.Tests.Wire;

/// <summary>Two people, each in their own game at one real table, talk: every line reaches both, in one order.</summary>
[Collection(HubCollection.Name)]
public sealed class ChatBetweenTwoGamesOverLoopbackTests
{
    private static List<string> Bubbles(TablePlayer player, int seat) => player.Table.chatBubbleParent.Children.OfType<ChatToolTip>()
        .Where(b => !b.IsDestroyed && b.seatIndex == seat).Select(b => b.chatMsg.Text).ToList();

    private static int SeatOf(TablePlayer player)
    {
        player.Live.Activate(); // who the local user is, is the hub's
        return player.Table.LPlayerList.Single(p => p.isLocalUser && p._playerData.userID != "")._playerData.seatIndex;
    }

    [Fact]
    public async Task Lines_typed_and_picked_in_either_game_reach_both_in_the_same_order_at_the_senders_seat()
    {
        await using var duel = await TableDuel.SeatAsync();
        var (demo, asha) = (duel.Demo, duel.Asha);
        int demoSeat = SeatOf(demo), ashaSeat = SeatOf(asha);

        // Demo types a line and sends it with Enter.
        demo.Live.Activate();
        demo.Table.ludoChatBtn!.Click();
        demo.Live.Step();
        var input = demo.Live.Host.Runtime.Input;
        input.TypeText("hi <b>asha</b>");
        input.KeyPress(Key.Enter);
        // Asha picks a quick message.
        asha.Live.Activate();
        asha.Table.ludoChatBtn!.Click();
        asha.Live.Step();
        var quick = ChatUI.Inst!._chatcellparent.Content.Children.OfType<ChatCell>().Last();
        quick.Click();

        Assert.True(await duel.PumpUntil(() => duel.Players.All(p => p.Heard("tableChat").Count() == 2)), "the lines did not reach both");
        var orders = duel.Players.Select(p => string.Join("|", p.Heard("tableChat").Select(d => $"{d["si"]}:{d["message"]}"))).ToList();
        Assert.Equal(orders[0], orders[1]);
        Assert.Contains($"{demoSeat}:hi <b>asha</b>", orders[0]);
        Assert.Contains($"{ashaSeat}:{quick.message}", orders[0]);

        // Each game shows each line at the sender's seat, and the relay closed both chat screens.
        Assert.True(await duel.PumpUntil(() => duel.Players.All(p => Bubbles(p, demoSeat).Count == 1 && Bubbles(p, ashaSeat).Count == 1)), "the bubbles did not show");
        foreach (var p in duel.Players)
        {
            Assert.Equal(["hi <b>asha</b>"], Bubbles(p, demoSeat));
            Assert.Equal([quick.message], Bubbles(p, ashaSeat));
            Assert.DoesNotContain(p.Table.Children, c => c is ChatUI { IsDestroyed: false, IsClosing: false });
        }
    }
}
