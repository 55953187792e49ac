/*
 * Checks the question asked before chips are staked, on listed tables, private tables and tables
 * joined by code, along with the prizes the lobby shows. Lobby starts a game with given chips and
 * server config, and Row puts one table in the list and returns its cell; a click on the cell then
 * either asks or sends selectTableAndJoin. Question finds the popup open in this game and Lines
 * flattens it to one string for comparison. Ticked stakes are kept in the preferences under
 * StakeQuestions.PrefKey, which some tests write or read directly.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Hub;
using Ludo.Client.Tests.Table;
using Ludo.Engine.Input;

namespace Ludo.Client.Tests.Lobby;

/// <summary>The question before a paid table: what it says, Enter and Escape, the "don't ask again" tick and its
/// reset in settings; and the prizes the lobby shows.</summary>
[Collection(HubCollection.Name)]
public sealed class StakeQuestionTests
{
    /// <summary>
    /// The config is raw JSON placed as the value of "config". Leaving out privateCommission plays
    /// a server that does not tell it.
    /// </summary>
    private static TableFixture Lobby(double chips = 500, double bonus = 0, string config = """{"privateBet":[10,50,100],"privateCommission":10}""")
    {
        var f = new TableFixture(",\"config\":" + config);
        f.Gs.myProfile.chips = chips;
        f.Gs.myProfile.bonuschips = bonus;
        GS.OpenScreenUI(GS.DashboardScreen);
        f.Hub.Host.Step();
        return f;
    }

    /// <summary>
    /// The list is sent before it is opened, and Single insists on one row, so a second call in the
    /// same test must replace the earlier table, not add to it.
    /// </summary>
    private static PlayCell Row(TableFixture f, string row)
    {
        f.Send("tableList", "[" + row + "]");
        f.Hub.Game.Dashboard!.OnUiClick("playnow");
        return f.Hub.Game.Dashboard.Rows.Single();
    }

    /// <summary>
    /// The key is only queued by KeyPress; the frame stepped after it delivers it.
    /// </summary>
    private static void Press(TableFixture f, Key key)
    {
        f.Hub.Host.Runtime.Input.KeyPress(key);
        f.Hub.Host.Step();
    }

    /// <summary>The question open in this game (the instance pointer may still name one of an earlier test's game).</summary>
    private static StakeConfirmPopup? Question(TableFixture f) => StakeConfirmPopup.OpenOn(f.Hub.Game.Dashboard!);

    /// <summary>
    /// Writes each line as "caption: amount" with bars between, so one comparison covers the
    /// wording, the amounts, the order and the absence of further lines.
    /// </summary>
    private static string Lines(StakeConfirmPopup popup) => string.Join(" | ", popup.Lines.Select(l => l.Caption + ": " + l.Amount));

    /// <summary>
    /// First row: the pot is 2 × 50 = 100, 10 % of it is 10 and the winner gets 90; the table
    /// allows 10 % of 50 = 5 in bonus chips, but only 3 are held. In the second row 40 are held, so
    /// the share of 5 decides. Without bonusPer the share is 0. In the fourth, 33.3 % of 2.50 is
    /// 0.8325, cut to 0.83, and the prize is 7.50 less 0.56.
    /// </summary>
    [Theory]
    // The bonus part is the least of the bonus chips held, the table's bonus share and the entry.
    [InlineData("""{"ms":2,"tblBootedAmount":50,"bonusPer":10,"commission":10}""", 3,
        "Entry: 50 | Paid with bonus chips: 3 | Prize for the winner (2 players): 90 | House commission (10 %): 10")]
    [InlineData("""{"ms":4,"tblBootedAmount":50,"bonusPer":10,"commission":10}""", 40,
        "Entry: 50 | Paid with bonus chips: 5 | Prize for the winner (4 players): 180 | House commission (10 %): 20")]
    [InlineData("""{"ms":2,"tblBootedAmount":50,"commission":10}""", 40,
        "Entry: 50 | Paid with bonus chips: 0 | Prize for the winner (2 players): 90 | House commission (10 %): 10")]
    // Hundredths as the server counts them: 7.5 % of a pot of 7.50 is 0.5625, rounded down to 0.56.
    [InlineData("""{"ms":3,"tblBootedAmount":2.5,"bonusPer":33.3,"commission":7.5}""", 10,
        "Entry: 2.5 | Paid with bonus chips: 0.83 | Prize for the winner (3 players): 6.94 | House commission (7.5 %): 0.56")]
    // A server that does not tell its commission: the entry and its bonus part only.
    [InlineData("""{"ms":4,"tblBootedAmount":2500,"bonusPer":5}""", 1000, "Entry: 2,500 | Paid with bonus chips: 125")]
    public void A_listed_table_asks_with_its_entry_bonus_part_prize_and_commission(string row, double bonus, string expected)
    {
        var f = Lobby(bonus: bonus);
        // Set before the click, because the amounts are formatted when the popup is built; "2,500"
        // and "0.83" depend on it.
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Row(f, row).playBtn.Click();
        f.Hub.Host.Step();

        var popup = Assert.IsType<StakeConfirmPopup>(Question(f));
        Assert.Equal(expected, Lines(popup));
        Assert.Equal(StakeConfirmPopup.JoinTitle, popup.Obj.Children.OfType<Ludo.Engine.Widgets.Label>().First().Text);
        // The click alone must not join the table; that waits for the answer to the question.
        Assert.Empty(f.Requests("selectTableAndJoin"));
    }

    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Escape, false)]
    public void Enter_plays_and_Escape_sends_nothing(Key key, bool sent)
    {
        var f = Lobby();
        Row(f, """{"ms":2,"tblBootedAmount":10,"commission":10}""").playBtn.Click();
        f.RunFor(0.4);

        Press(f, key);
        f.RunFor(0.4);

        Assert.Equal(sent ? 1 : 0, f.Requests("selectTableAndJoin").Count);
        // Both keys close the question; only the request tells them apart.
        Assert.Null(Question(f));
        Assert.True(f.Hub.Game.Dashboard!.subUIObj.ActiveSelf, "the list stays open under the question");
    }

    [Fact]
    public void A_free_table_asks_nothing()
    {
        var f = Lobby();
        Row(f, """{"ms":2,"tblBootedAmount":0,"commission":10}""").playBtn.Click();
        // With an entry of 0 the join request goes out within the click, with no popup and no
        // frame in between.
        Assert.Null(Question(f));
        Assert.Single(f.Requests("selectTableAndJoin"));
    }

    [Fact]
    public void The_tick_skips_the_question_for_that_stake_only_until_settings_bring_it_back()
    {
        var f = Lobby();
        var row = Row(f, """{"ms":2,"tblBootedAmount":10,"commission":10}""");
        row.playBtn.Click();
        f.RunFor(0.4);
        var popup = Question(f)!;
        popup.dontAskToggle.IsOn = true;
        // The tick is stored along with playing; cancel is not tried with the tick set.
        popup.onUIClick("play");
        f.RunFor(0.4);
        // Stakes are stored in hundredths, so an entry of 10 is written as 1000.
        Assert.Equal("1000", f.Hub.Prefs.GetString(StakeQuestions.PrefKey, ""));

        // The same entry, here or at a private table, goes straight on; another entry still asks.
        row.playBtn.Click();
        Assert.Null(Question(f));
        // One request from the answered question and one from the click that skipped it.
        Assert.Equal(2, f.Requests("selectTableAndJoin").Count);
        // The private selection starts at the first privateBet, also 10, so the tick made at a
        // listed table applies and the mode picker opens at once.
        var selection = LudoSelection.Open(f.Hub.Game.Dashboard!);
        f.Hub.Host.Step();
        selection.OnUIClick("ludo");
        f.Hub.Host.Step();
        Assert.Single(selection.Children.OfType<ModeUI>());
        Row(f, """{"ms":2,"tblBootedAmount":50,"commission":10}""").playBtn.Click();
        Assert.NotNull(Question(f));
        Question(f)!.onUIClick("cancel");
        f.RunFor(0.4);

        // Settings forget every tick at once.
        SettingUI.Open(f.Gs, f.Hub.Game.Dashboard!);
        f.RunFor(0.4);
        SettingUI.Inst!.onUIClick("askstakes");
        // The key is removed altogether, not left with an empty value.
        Assert.False(f.Hub.Prefs.HasKey(StakeQuestions.PrefKey));
        Assert.Contains(SettingUI.StakeQuestionsReset, f.Toasts());
        SettingUI.Inst!.onUIClick("close");
        f.RunFor(0.4);
        Row(f, """{"ms":2,"tblBootedAmount":10,"commission":10}""").playBtn.Click();
        Assert.NotNull(Question(f));
    }

    /// <summary>
    /// The entry of 50 is looked for as 5000 in a comma-separated list. In the second row 1000 is
    /// another stake, "-5000" and "x5000" only resemble the right one, and the word and the empty
    /// part must be passed over without an error.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("1000,abc,-5000,,x5000", true)]
    [InlineData("5000", false)]
    public void Stored_ticks_that_do_not_name_the_stake_ask_again(string stored, bool asks)
    {
        var f = Lobby();
        f.Hub.Prefs.SetString(StakeQuestions.PrefKey, stored);
        Row(f, """{"ms":2,"tblBootedAmount":50,"commission":10}""").playBtn.Click();
        Assert.Equal(asks, Question(f) != null);
    }

    /// <summary>
    /// The second row presses plus once, from 10 to 50, and picks player button 2, which means four
    /// players: the pot is 200, the commission 20 and the prize 180. The 100 bonus chips held are
    /// not used, so the bonus line reads 0 throughout.
    /// </summary>
    [Theory]
    // 2 × 10 at 10 %: the winner receives 18, not the whole pot of 20.
    [InlineData("""{"privateBet":[10,50],"privateCommission":10}""", 0, 0, "18", "Entry: 10 | Paid with bonus chips: 0 | Prize for the winner (2 players): 18 | House commission (10 %): 2")]
    [InlineData("""{"privateBet":[10,50],"privateCommission":10}""", 1, 2, "180", "Entry: 50 | Paid with bonus chips: 0 | Prize for the winner (4 players): 180 | House commission (10 %): 20")]
    // A server that does not tell its private commission: the whole pot, as always, and no prize in the question.
    [InlineData("""{"privateBet":[10,50]}""", 0, 0, "20", "Entry: 10 | Paid with bonus chips: 0")]
    public void A_private_table_shows_the_prize_paid_and_asks_before_the_mode_picker(string config, int plus, int players, string prize, string lines)
    {
        var f = Lobby(bonus: 100, config: config);
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        var selection = LudoSelection.Open(f.Hub.Game.Dashboard!);
        f.Hub.Host.Step();
        for (int i = 0; i < plus; i++) selection.onBetSelectionClick("plus");
        selection.OnPlayerSelectClick(players);
        // The selection shows the prize before the question is asked, and the two must agree when
        // the commission is known.
        Assert.Equal(prize, selection.winAmountTxt.Text);

        selection.OnUIClick("ludo");
        f.Hub.Host.Step();
        var popup = Assert.IsType<StakeConfirmPopup>(Question(f));
        Assert.Equal(lines, Lines(popup));
        // The question comes first: the mode picker may appear only once it has been answered with
        // play.
        Assert.Empty(selection.Children.OfType<ModeUI>());
        popup.onUIClick("play");
        f.Hub.Host.Step();
        Assert.Single(selection.Children.OfType<ModeUI>());
    }

    /// <summary>
    /// Four entries of 10 less 10 % leave 36, and two of 2,500 leave 4,500. A commission of 0 is a
    /// known one, so the whole pot of 20 is shown, while a missing commission leaves the text
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("""{"ms":4,"tblBootedAmount":10,"commission":10}""", "Prize 36")]
    [InlineData("""{"ms":2,"tblBootedAmount":2500,"commission":10}""", "Prize 4,500")]
    [InlineData("""{"ms":2,"tblBootedAmount":10,"commission":0}""", "Prize 20")]
    [InlineData("""{"ms":2,"tblBootedAmount":10}""", "")]
    public void A_listed_row_shows_the_prize_its_winner_receives(string row, string prize)
    {
        var f = Lobby();
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal(prize, Row(f, row).prizeTxt.Text);
    }

    [Fact]
    public void A_private_code_is_previewed_then_asked_about_and_joined_with_the_code_the_server_gave()
    {
        var f = Lobby();
        // The preview's answer is sent without typing a code first, so the code in the final
        // request can only come from this message.
        f.Send(JoinTableUI.JoinEvent, """{"_id":"t9","ms":3,"tblBootedAmount":50,"commission":10,"bonusPer":0,"privateTableCode":"K7PM2Q"}""");
        f.Hub.Host.Step();
        var popup = Assert.IsType<StakeConfirmPopup>(Question(f));
        // Three entries of 50 make 150, less 10 % gives the prize of 135.
        Assert.Contains(popup.Lines, l => l.Amount == "135");
        Assert.Empty(f.Requests(JoinTableUI.JoinEvent));

        Press(f, Key.Enter);

        var sent = Assert.Single(f.Requests(JoinTableUI.JoinEvent));
        // The real join carries the code alone; the "preview" flag of the first request must be
        // gone.
        Assert.Equal("""{"privateTableCode":"K7PM2Q"}""", sent.ToJsonString());
    }

    [Fact]
    public void The_table_list_opens_at_its_top_every_time()
    {
        var f = Lobby();
        // Twelve rows with entries from 10 to 120. With two dollar signs, double braces mark the
        // inserted value and single ones are plain JSON.
        var rows = string.Join(",", Enumerable.Range(1, 12).Select(i => $$"""{"ms":2,"tblBootedAmount":{{i * 10}}}"""));
        f.Send("tableList", "[" + rows + "]");
        var dashboard = f.Hub.Game.Dashboard!;
        dashboard.OnUiClick("playnow");
        dashboard.subPlayParent.ScrollOffset = 500;
        // Makes sure the list really took the offset; if it had stayed at 0, the last check would
        // pass without proving anything.
        Assert.Equal(500, dashboard.subPlayParent.ScrollOffset);

        dashboard.OnUiClick("playclose");
        dashboard.OnUiClick("playnow");

        Assert.Equal(0, dashboard.subPlayParent.ScrollOffset);
    }

    /// <summary>Numbers in the culture given for the test's length, so grouping and decimals read the same anywhere.</summary>
    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor's body, so this holds the culture from
        /// before the change. Used with "using var", it is put back even when an assertion throws.
        /// </summary>
        private readonly CultureInfo _before = CultureInfo.CurrentCulture;
        public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;
        public void Dispose() => CultureInfo.CurrentCulture = _before;
    }
}
