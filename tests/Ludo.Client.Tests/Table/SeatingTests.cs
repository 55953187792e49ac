/*
 * Checks how table snapshots ("GT"), joins ("JT") and leaves turn into seats, colours, board
 * rotation, tokens and the waiting text. Server seats are fixed numbers, while the screen is
 * arranged around the local player, so many checks convert between a server seat and a screen
 * corner or colour. Tests seat players through TableFixture, send further events and read the
 * table's state, in that order, because a join or leave acts on the seats of the snapshot before
 * it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class SeatingTests
{
    /// <summary>
    /// A seat's corner is (seat - local seat) mod 4, its colour (local colour - local seat + seat)
    /// mod 4, and the board turns by -90 degrees per colour step. For local seat 2 with colour 1,
    /// seat 0 lands in corner (0 - 2) mod 4 = 2 with colour (1 - 2 + 0) mod 4 = 3, Green.
    /// </summary>
    [Theory]
    // local seat, local colour, board turn, colour of seats 0..3, corner of seats 0..3
    [InlineData(0, 0, 0f, "Blue,Yellow,Red,Green", "0,1,2,3")]
    [InlineData(2, 1, -90f, "Green,Blue,Yellow,Red", "2,3,0,1")]
    [InlineData(1, 3, -270f, "Red,Green,Blue,Yellow", "3,0,1,2")]
    [InlineData(3, 0, 0f, "Yellow,Red,Green,Blue", "1,2,3,0")]
    public void The_local_player_sits_in_corner_0_with_the_board_turned_to_their_colour(int mySeat, int myColour, float rotation, string colours, string corners)
    {
        var f = new TableFixture();
        f.SitDown(mySeat, myColour);
        var table = f.Table;
        Assert.Equal(rotation, table.tableRotate.Rotation);
        Assert.Equal(colours, string.Join(",", table.LPlayerList.Select(p => p.Colour)));
        for (int seat = 0; seat < 4; seat++)
        {
            int corner = int.Parse(corners.Split(',')[seat]);
            var panel = f.Seat(seat)._subPlayer;
            Assert.Equal(LPlayUI.CornerPositions[corner], panel.Position);
            // Corners 0 and 1 are on the left side, so their panels must use the left layout.
            Assert.Equal(corner < 2, panel.isLeftPos);
            Assert.Equal(corner < 2, panel.leftBg.ActiveSelf);
        }
        Assert.True(f.Seat(mySeat).isLocalUser);
    }

    [Fact]
    public void Turning_the_board_brings_the_local_colour_quadrant_to_the_bottom_left()
    {
        var f = new TableFixture();
        f.SitDown(mySeat: 1, myColour: 2);
        f.Hub.Host.Step();
        // The offset is taken from the table's own position, and Y grows downwards, so a negative
        // X with a positive Y means bottom left.
        var yard = f.Seat(1).homePositions[0].WorldPosition - f.Table.WorldPosition;
        Assert.True(yard.X < 0 && yard.Y > 0, $"the local yard lies at {yard}");
    }

    [Fact]
    public void Without_an_entry_for_the_signed_in_user_seat_0_and_blue_are_assumed()
    {
        var f = new TableFixture();
        f.Send("GT", TableFixture.Snapshot(4, TableFixture.Player("a", 2, 1), TableFixture.Player("b", 3, 2)));
        Assert.Equal(0f, f.Table.tableRotate.Rotation);
        // The snapshot gives this player colour 1, but the seat shows colour 2, Red. Colours
        // follow from the assumed local seat 0 and blue, (0 - 0 + 2) mod 4 = 2, and not from the
        // player's own "kukariColor".
        Assert.Equal(UserType.Red, f.Seat(2).Colour);
        Assert.Equal("a", f.Seat(2)._playerData.userID);
    }

    /// <summary>
    /// A table of two uses the opposite corners 0 and 2, and one of three leaves out corner 3.
    /// Corner 0 keeps its mark although the local player sits there.
    /// </summary>
    [Theory]
    [InlineData(2, "True,False,True,False")]
    [InlineData(3, "True,True,True,False")]
    [InlineData(4, "True,True,True,True")]
    public void Invite_marks_show_only_at_the_corners_a_table_of_that_size_uses(int seats, string shown)
    {
        var f = new TableFixture();
        f.Send("GT", TableFixture.Snapshot(seats, TableFixture.Player(TableFixture.Me, 0, 0)));
        f.Hub.Host.Step();
        Assert.Equal(shown, string.Join(",", f.Table._4playerPosRef.Select(c => c.inviteBtnObj.ActiveSelf)));
    }

    [Fact]
    public void A_repeated_join_is_dropped_and_a_new_one_seats_only_that_player()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        Assert.Equal(2, f.Gs.ludoplayerInfoList.Count);
        int tokens = f.Table.allPin.Count;

        // The id is new but seat 2 is taken by p2, so the join must change neither the player list
        // nor the seat.
        f.Send("JT", TableFixture.Player("other", 2, 2, "Someone else"));
        Assert.Equal(2, f.Gs.ludoplayerInfoList.Count);
        Assert.Equal("p2", f.Seat(2)._playerData.userID);

        // Seat 1 is free, so exactly one player and four tokens are added, and the board keeps its
        // rotation because the local player has not moved.
        f.Send("JT", TableFixture.Player("newcomer", 1, 1, "Newcomer"));
        Assert.Equal(3, f.Gs.ludoplayerInfoList.Count);
        Assert.Equal("Newcomer", f.Seat(1)._subPlayer.playerName.Text);
        Assert.Equal(tokens + 4, f.Table.allPin.Count);
        Assert.Equal(0f, f.Table.tableRotate.Rotation);
    }

    [Fact]
    public void Server_positions_seat_the_tokens_once_and_a_later_reseat_starts_them_in_the_yard()
    {
        var f = new TableFixture();
        // The position 60 lies beyond the path and is held at its last index, 56; -1 means the
        // token is in the yard.
        f.Send("GT", TableFixture.Snapshot(2, TableFixture.Player(TableFixture.Me, 0, 0, dvp: new[] { 3, 60, -1, 56 })));
        Assert.Equal(new[] { 3, 56, -1, 56 }, f.Seat(0).playerPins.Select(p => p._pin.pinIndex));
        // The path has 51 squares on the outer track (0 to 50) and 6 on the way home (51 to 56).
        var path = f.Table.gamePlayers[^1].movePositions;
        Assert.Equal(57, path.Count);

        // Seating again without a new snapshot must not reuse the positions already applied. The
        // token count stays at 4, so the old tokens are replaced and not added to.
        f.Table.StartTable();
        f.Hub.Host.Step();
        Assert.All(f.Seat(0).playerPins, p => Assert.Equal(-1, p._pin.pinIndex));
        Assert.Equal(4, f.Table.allPin.Count);
    }

    [Fact]
    public void The_move_path_runs_from_the_own_start_through_the_three_next_quadrants_to_home()
    {
        var f = new TableFixture();
        f.SitDown(mySeat: 1, myColour: 2);
        var path = f.Table.MovePath(1);
        var own = f.Seat(1);
        // The path starts at square 8 of the own quadrant and takes 8 to 12 as steps 0 to 4. Three
        // quadrants of 13 squares follow as steps 5 to 43, then own squares 0 to 6 as steps 44 to
        // 50, and the inner path as 51 to 56.
        Assert.Same(own.outerPath[8], path[0]);
        Assert.Same(f.Seat(2).outerPath[0], path[5]);
        Assert.Same(f.Seat(0).outerPath[12], path[43]);
        Assert.Same(own.outerPath[6], path[50]);
        Assert.Same(own.innerPath[5], path[56]);
        // Two seats on the same track square agree with the shared formula (13·a + p) mod 52.
        var other = f.Table.MovePath(3);
        for (int p = 0; p <= 50; p++)
        {
            // Solves 13·1 + p = 13·3 + q (mod 52) for q; adding 104 keeps the left side of the
            // remainder from going negative. For p = 26 this gives q = 0, so step 26 of seat 1 is
            // the start square of seat 3.
            int q = ((13 * 1 + p) - 13 * 3 + 52 * 2) % 52;
            // Step 25 gives q = 51, the square just behind seat 3's start, which seat 3 never
            // walks because it turns inwards after step 50.
            if (q <= 50) Assert.Same(path[p], other[q]);
        }
    }

    [Fact]
    public void Another_player_leaving_is_announced_and_their_seat_and_tokens_cleared()
    {
        var f = new TableFixture();
        f.SitDown(seats: 4);
        f.Send("leaveTable", """{"uid":"p1"}""");
        // The fixture uses the id as the name when none is given, hence "p1" in the text.
        Assert.Equal(new[] { "p1 left the board!" }, f.Toasts());
        Assert.Equal(-1, f.Seat(1)._playerData.seatIndex);
        Assert.Equal(Vector2.Zero, f.Seat(1)._subPlayer.Scale);
        Assert.DoesNotContain(f.Gs.ludoplayerInfoList, p => p._id == "p1");
        // Four players had 16 tokens, and the four of the leaver are gone.
        Assert.Equal(12, f.Table.allPin.Count(p => !p.IsDestroyed));
        Assert.True(f.Table.IsShown);
    }

    [Fact]
    public void The_local_player_leaving_goes_to_the_lobby_without_a_toast_and_mutes_the_timer()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        // Unmuted first, so the check below can only pass if leaving mutes it.
        f.Table.localTimerSFX.Mute = false;
        f.Send("leaveClubRoom", """{"uid":"me"}""");
        Assert.Empty(f.Toasts());
        Assert.True(f.Table.localTimerSFX.Mute);
        Assert.False(f.Table.IsShown);
        Assert.True(f.Hub.Game.Dashboard!.IsShown);
    }

    [Fact]
    public void A_leave_for_nobody_at_the_table_only_says_so()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Send("leaveTable", """{"uid":"stranger"}""");
        Assert.Equal(new[] { LPlayUI.NoUserFound }, f.Toasts());
        Assert.Equal(2, f.Gs.ludoplayerInfoList.Count);
    }

    [Fact]
    public void Opening_shows_the_private_code_and_the_mode()
    {
        var f = new TableFixture();
        var gt = TableFixture.Snapshot(2, TableFixture.Player(TableFixture.Me, 0, 0));
        gt["privateTableCode"] = "K7Q2";
        // Replaces the 4 that Snapshot sets by default.
        gt["modeType"] = 2;
        f.Send("GT", gt);
        Assert.True(f.Table.privateCodePanel.ActiveSelf);
        Assert.Equal("K7Q2", f.Table.ludoPrivateCodeTxt.Text);
        Assert.Equal("2 HOME", f.Table.modeTypeTxt.Text);
        Assert.Equal(UIState.LudoPlay, f.Gs.currentGameState);
    }
    [Theory]
    // the table's code ("" for a listed table), its seats, the players seated, what the waiting line says
    [InlineData("", 4, 1, LPlayUI.SearchingText)]
    [InlineData("K7PM2Q", 3, 1, LPlayUI.WaitingForFriendsText + "\n" + LPlayUI.ShareCodeCaption + "K7PM2Q")]
    [InlineData("K7PM2Q", 3, 2, LPlayUI.WaitingForFriendsText + "\n" + LPlayUI.ShareCodeCaption + "K7PM2Q")]
    public void A_table_with_free_seats_searches_for_players_and_a_private_one_waits_for_friends_with_its_code(string code, int seats, int seated, string text)
    {
        var f = new TableFixture();
        // Seat 0 goes to the local player, and each player's colour equals the seat number.
        var players = Enumerable.Range(0, seated).Select(s => TableFixture.Player(s == 0 ? TableFixture.Me : "p" + s, s, s)).ToArray();
        var gt = TableFixture.Snapshot(seats, players);
        // A listed table has no code field at all, not an empty one.
        if (code != "") gt["privateTableCode"] = code;
        f.Send("GT", gt);
        Assert.True(f.Table.waitingPanel.ActiveSelf);
        Assert.Equal(text, f.Table.waitingLbl.Text);
    }

    [Fact]
    public void A_private_table_a_friend_left_waits_for_friends_again_after_the_result()
    {
        var f = new TableFixture();
        var gt = TableFixture.Snapshot(3, TableFixture.Player(TableFixture.Me, 0, 0), TableFixture.Player("p1", 1, 1), TableFixture.Player("p2", 2, 2));
        gt["privateTableCode"] = "K7PM2Q";
        gt["tst"] = "RoundStarted";
        f.Send("GT", gt);
        // This frees one of the three seats, which is what makes the table wait for friends again
        // once the round is over.
        f.Send("leaveTable", """{"uid":"p2"}""");
        f.Send("userWinner", new JsonObject
        {
            ["pv"] = 27, ["time"] = 8,
            ["user"] = new JsonArray(new JsonObject { ["_id"] = "p1" }),
            ["pi"] = new JsonArray(new JsonObject { ["_id"] = "p1" }, new JsonObject { ["_id"] = TableFixture.Me }),
        });
        Assert.Equal(LPlayUI.NewRoundShortly, f.Table.waitingLbl.Text);
        // The "new round shortly" line lasts until the table is reseated one second after the
        // result; only then is the free seat noticed in the text.
        f.RunFor(1.1);
        Assert.Equal(f.Table.WaitingForPlayersText, f.Table.waitingLbl.Text);
        Assert.StartsWith(LPlayUI.WaitingForFriendsText, f.Table.waitingLbl.Text);
    }
}
