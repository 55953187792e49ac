/*
 * Covers choosing a stake and joining or creating a table from the lobby, up to the exact request
 * that goes out. The path runs from LudoSelection or a listed table row through the stake
 * question, and for a private table on to the ModeUI picker, whose choice sends the request. Open
 * and Confirm carry the shared steps, and both run frames because the popups and requests are read
 * only after a frame has passed.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class StakeSelectionTests
{
    /// <summary>
    /// The stake list is spliced into the login reply as raw JSON, so the text must begin with a
    /// comma. Chips are set after login and before the selection opens. The selection starts at the
    /// lowest stake, 10.
    /// </summary>
    private static (TableFixture, LudoSelection) Open(double chips = 500)
    {
        var f = new TableFixture(",\"config\":{\"privateBet\":[10,50,100]}");
        f.Gs.myProfile.chips = chips;
        var s = LudoSelection.Open(f.Hub.Game.Dashboard!);
        f.Hub.Host.Step();
        return (f, s);
    }

    /// <summary>Answers the stake question with PLAY.</summary>
    private static void Confirm(TableFixture f)
    {
        // The frame comes first so that the question is on the dashboard when it is looked up; the
        // type check fails if none is open.
        f.Hub.Host.Step();
        Assert.IsType<StakeConfirmPopup>(StakeConfirmPopup.OpenOn(f.Hub.Game.Dashboard!)).onUIClick("play");
        f.Hub.Host.Step();
    }

    [Fact]
    public void Stakes_step_within_the_list_and_the_prize_is_the_whole_pot()
    {
        var (_, s) = Open();
        // Already at the lowest stake, so this must stay at 10 and not leave the list.
        s.onBetSelectionClick("minus");
        Assert.Equal(10, s._ludoTable.entryAmount);
        s.onBetSelectionClick("plus");
        // Index 1 means three players, which makes the pot 3 × 50 = 150.
        s.OnPlayerSelectClick(1);
        Assert.Equal("Entry: 50", s.betAmountTxt.Text);
        Assert.Equal("150", s.winAmountTxt.Text);
        s.onBetSelectionClick("plus");
        // The stake is 100 after the first step, and this one has nowhere further to go.
        s.onBetSelectionClick("plus");
        Assert.Equal(100, s._ludoTable.entryAmount);
        Assert.Equal(new[] { false, true, false }, s.playerSelectTickObjs.Select(t => t.ActiveSelf));
    }

    [Fact]
    public void The_mode_picker_sends_the_private_table_choice_once()
    {
        var (f, s) = Open();
        s.onBetSelectionClick("plus");
        s.OnPlayerSelectClick(2);
        s.OnPlayerColorClick(3);
        s.OnUIClick("ludo");
        Confirm(f);
        var picker = s.Children.OfType<ModeUI>().Single();
        picker.onModeTypeChoose(2);
        // The picker has already taken mode 2, so this second choice must neither send a request
        // nor change the first.
        picker.onModeTypeChoose(3);
        f.RunFor(0.3);
        var sent = Assert.Single(f.Requests("createPrivateTable"));
        // Comparing the whole text also fixes the field order and that "bv" is a bare number.
        // Player index 2 becomes "ms" 4.
        Assert.Equal("""{"gameType":"ludo","type":"normal","modeType":2,"bv":50,"ms":4,"kukariColor":3}""", sent.ToJsonString());
        Assert.True(picker.IsDestroyed);
        Assert.False(s.IsDestroyed);
    }

    /// <summary>
    /// The stake is 50: exactly 50 chips is enough, while 49.99 is not, even with 1000 bonus chips.
    /// </summary>
    [Theory]
    [InlineData(50, 0, true)]
    [InlineData(49.99, 1000, false)]
    public void Only_real_chips_pay_for_a_private_stake(double chips, double bonus, bool opens)
    {
        var (f, s) = Open(chips);
        f.Gs.myProfile.bonuschips = bonus;
        s.onBetSelectionClick("plus");
        s.OnUIClick("ludo");
        // Confirm fails when no question is open, so it runs only in the case that can pay.
        if (opens) Confirm(f);
        f.Hub.Host.Step();
        Assert.Equal(opens, s.Children.OfType<ModeUI>().Any());
        Assert.Equal(opens ? Array.Empty<string>() : new[] { LudoSelection.NotEnoughChips }, f.Toasts());
    }

    [Fact]
    public void The_table_opening_removes_the_selection_a_second_later()
    {
        var (f, s) = Open();
        f.SitDown(seats: 2);
        f.RunFor(1.1);
        Assert.True(s.IsDestroyed);
        Assert.True(f.Table.IsShown);
    }

    [Fact]
    public void A_listed_table_row_joins_with_the_four_token_mode_and_its_stake_as_a_number()
    {
        var f = new TableFixture();
        // The entry has no mode and no bonus, so the request must fall back to mode 4 and the row
        // to "0 bonus".
        f.Send("tableList", """[{"_id":"t","ms":4,"tblBootedAmount":2500}]""");
        var row = f.Hub.Game.Dashboard!.Rows.Single();
        Assert.EndsWith("0 bonus", row.bonusPerTxt.Text);
        f.Hub.Game.Dashboard.OnUiClick("playnow");
        row.playBtn.Click();
        Confirm(f);
        var sent = Assert.Single(f.Requests("selectTableAndJoin"));
        Assert.Equal("""{"gameType":"ludo","type":"normal","modeType":4,"bv":2500,"ms":4,"kukariColor":0}""", sent.ToJsonString());
    }

    [Theory]
    [InlineData(",\"botsAllowed\":true", PlayCell.BotsMayPlay)]
    [InlineData(",\"botsAllowed\":false", PlayCell.PeopleOnly)]
    [InlineData("", "")] // an older server says nothing, and so does the row
    public void A_listed_table_row_says_whether_bots_may_fill_its_seats(string field, string text)
    {
        var f = new TableFixture();
        // The field is appended as text so that the last case can leave it out entirely.
        f.Send("tableList", "[{\"_id\":\"t\",\"ms\":2,\"tblBootedAmount\":50" + field + "}]");
        Assert.Equal(text, f.Hub.Game.Dashboard!.Rows.Single().botsTxt.Text);
    }

    [Fact]
    public void The_picker_prepared_for_a_listed_table_joins_it_with_the_chosen_mode()
    {
        var f = new TableFixture();
        var picker = f.Hub.Game.Dashboard!.Add(new ModeUI());
        // Giving the picker a table's details makes its choice join that table, where the private
        // selection's picker creates one.
        picker.Init(new TableDetail(JsonNode.Parse("""{"ms":2,"tblBootedAmount":10}""")!.AsObject()));
        f.Hub.Host.Step();
        picker.onModeTypeChoose(1);
        var sent = Assert.Single(f.Requests("selectTableAndJoin"));
        Assert.Equal(1, sent["modeType"]!.GetValue<int>());
        Assert.Equal(2, sent["ms"]!.GetValue<double>());
    }
}
