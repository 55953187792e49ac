using Ludo.Protocol;
using System.Text.Json.Nodes;
using Ludo.Server.Requests;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tables;

/// <summary>
/// The table's events as the game reads them off the wire: one response envelope per event, with the field
/// names, types and misspellings the game expects. Chip amounts leave as numbers of chips (hundredths inside).
/// </summary>
public static class TableWire
{
    public const string SnapshotEvent = WireEvents.TableSnapshot;
    public const string JoinedEvent = WireEvents.PlayerJoined;
    public const string CountdownEvent = WireEvents.Countdown;
    public const string BootsEvent = WireEvents.Boots;
    public const string TurnEvent = WireEvents.Turn;
    public const string RollingEvent = WireEvents.Rolling;
    public const string RolledEvent = WireEvents.Rolled;
    public const string MoveEvent = WireEvents.Move;
    public const string TimedOutEvent = WireEvents.TimedOut;
    public const string WinnerEvent = WireEvents.Winner;
    public const string LeaveEvent = WireEvents.LeaveTable;
    public const string WatcherLeaveEvent = WireEvents.LeaveWatching;
    public const string ChipsEvent = WireEvents.Chips;
    public const string ChatEvent = WireEvents.TableChat;

    /// <summary>Set on every player record and chat line: whether that seat is played by the house's bot, so a
    /// person always knows who they play against (never to be guessed from a name).</summary>
    public const string BotField = "isBot";

    /// <summary>A seated player as a "pi" element and as the "JT" payload.</summary>
    public static JsonObject Player(SeatView player)
    {
        var tokens = new JsonArray();
        foreach (var position in player.TokenPositions) tokens.Add(position);
        return new JsonObject
        {
            ["_id"] = player.UserId,
            ["si"] = player.Seat,
            ["kukariColor"] = player.Colour,
            ["name"] = player.Name,
            ["pp"] = player.PictureUrl,
            ["chips"] = ChipAmount.ToChips(player.Chips),
            ["TCount"] = player.TimeoutCount,
            ["dvp"] = tokens,
            [BotField] = player.IsBot,
        };
    }

    /// <summary>"GT": the whole table at its current stage. During a turn whose roll awaits its move, "dv" is that
    /// roll's value (its number in the round is "dn" less one).</summary>
    public static ResponseEnvelope Snapshot(TableInfo table, TableSnapshot snapshot, string? message = null)
    {
        var players = new JsonArray();
        foreach (var player in snapshot.Players) players.Add(Player(player));
        // "ap" is the length of "pi", while "ms" is the table's size: two players at a table for
        // four give "ap" 2 and "ms" 4.
        var data = new JsonObject
        {
            ["_id"] = table.Id,
            ["name"] = table.Name,
            ["ms"] = snapshot.SeatCount,
            ["ap"] = snapshot.Players.Count,
            ["userTurnTimer"] = snapshot.TurnTime.TotalSeconds,
            ["tblBootedAmount"] = ChipAmount.ToChips(snapshot.Boot),
            ["pv"] = ChipAmount.ToChips(snapshot.Pot),
            ["modeType"] = snapshot.TokensToWin,
            ["privateTableCode"] = table.PrivateCode,
            ["pi"] = players,
            ["tst"] = snapshot.StageName,
            ["Timer"] = snapshot.Timer,
            ["tos"] = snapshot.TurnSeat,
        };
        // Without a hash both keys are left out, not sent as null.
        if (snapshot.DiceHash is { } hash)
        {
            data["diceHash"] = hash;
            // This is a count of rolls, whereas "RD" sends a roll's own number under the same key:
            // after five rolls "dn" is 5 here, and the roll awaiting its move is number 4.
            data["dn"] = snapshot.RollsThisRound;
        }
        if (snapshot.RolledValue is { } rolled) data["dv"] = rolled;
        return ResponseEnvelope.Ok(SnapshotEvent, data, message);
    }

    /// <summary>"tableChat": a line of chat, the seat that said it and whether a bot plays that seat.</summary>
    public static ResponseEnvelope Chat(int seat, string userId, string text, bool isBot = false) => ResponseEnvelope.Ok(ChatEvent, new JsonObject
    {
        ["si"] = seat,
        ["uid"] = userId,
        ["message"] = text,
        [BotField] = isBot,
    });

    public static ResponseEnvelope Joined(PlayerJoined joined) => ResponseEnvelope.Ok(JoinedEvent, Player(joined.Player));

    /// <summary>
    /// Only the hash goes out here; the seed follows in Winner, once the round is decided. Sending
    /// it earlier would defeat the commitment. "rts" keeps fractions of a second.
    /// </summary>
    public static ResponseEnvelope CountdownStarted(RoundCountdownStarted countdown) => ResponseEnvelope.Ok(CountdownEvent, new JsonObject
    {
        ["rts"] = countdown.Duration.TotalSeconds,
        ["diceHash"] = countdown.DiceHash,
    });

    public static ResponseEnvelope BootsCollected(BootsCollected boots, string roundId)
    {
        var seats = new JsonArray();
        foreach (var seat in boots.Seats) seats.Add(seat);
        return ResponseEnvelope.Ok(BootsEvent, new JsonObject
        {
            ["s"] = seats,
            ["qId"] = roundId,
            ["bv"] = ChipAmount.ToChips(boots.Boot),
            ["pv"] = ChipAmount.ToChips(boots.Pot),
        });
    }

    public static ResponseEnvelope TurnStarted(TurnStarted turn)
    {
        var tokens = new JsonArray();
        foreach (var position in turn.TokenPositions) tokens.Add(position);
        return ResponseEnvelope.Ok(TurnEvent, new JsonObject
        {
            ["nt"] = turn.Seat,
            ["turnTime"] = turn.TurnTime.TotalSeconds,
            ["dvp"] = tokens,
        });
    }

    public static ResponseEnvelope Rolling(DiceRolling rolling) => ResponseEnvelope.Ok(RollingEvent, new JsonObject { ["si"] = rolling.Seat });

    public static ResponseEnvelope Rolled(DiceRolled rolled) => ResponseEnvelope.Ok(RolledEvent, new JsonObject
    {
        ["si"] = rolled.Seat,
        ["dv"] = rolled.Value,
        ["dn"] = rolled.RollNumber,
    });

    public static ResponseEnvelope Moved(TokenMoved move)
    {
        var data = new JsonObject
        {
            [MoveFields.Seat] = move.Seat,
            [MoveFields.Token] = move.Token,
            [MoveFields.Captured] = move.Captured,
            [MoveFields.DiceValue] = move.Dice,
            ["from"] = move.From,
            ["to"] = move.To,
        };
        if (move.Captured && move.CapturedToken is { } token && move.CapturedSeat is { } seat)
        {
            data[MoveFields.CapturedToken] = token;
            data[MoveFields.CapturedSeat] = seat;
        }
        return ResponseEnvelope.Ok(MoveEvent, data);
    }

    public static ResponseEnvelope TimedOut(TurnTimedOut timedOut) => ResponseEnvelope.Ok(TimedOutEvent, new JsonObject
    {
        ["si"] = timedOut.Seat,
        ["TCount"] = timedOut.TimeoutCount,
    });

    /// <summary>"userWinner": "pv" what the winner is paid (the pot less "commission"), "bv" the entry each player
    /// of the round put in (what every other player lost), "user" the winner, "pi" everyone of the round (winner
    /// first), "time" the whole seconds to the next round, and the dice seed that the round's "diceHash" committed to.</summary>
    public static ResponseEnvelope Winner(RoundWon won, long boot)
    {
        var players = new JsonArray();
        foreach (var player in won.Players) players.Add(Player(player));
        return ResponseEnvelope.Ok(WinnerEvent, new JsonObject
        {
            ["pv"] = ChipAmount.ToChips(won.Payout),
            ["pot"] = ChipAmount.ToChips(won.Pot),
            ["commission"] = ChipAmount.ToChips(won.Commission),
            ["bv"] = ChipAmount.ToChips(boot),
            ["user"] = new JsonArray(Player(won.Winner)),
            ["pi"] = players,
            ["time"] = (int)Math.Round(won.NextRoundIn.TotalSeconds),
            ["diceSeed"] = won.DiceSeed,
            ["diceHash"] = won.DiceHash,
        });
    }

    public static ResponseEnvelope Left(string userId, int seat, string? message = null) =>
        ResponseEnvelope.Ok(LeaveEvent, new JsonObject { ["uid"] = userId, ["si"] = seat }, message);

    public static ResponseEnvelope Chips(ChipBalance balance) => ResponseEnvelope.Ok(ChipsEvent, new JsonObject
    {
        ["chips"] = balance.Chips,
        ["bonusChips"] = balance.BonusChips,
        ["withdrawable"] = balance.Withdrawable,
    });
}
