using Ludo.Protocol;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Ludo.Server.Requests;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tables.Rules;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

/// <summary>
/// The table requests of a signed-in player: "selectTableAndJoin" (a seat at a listed table), "RJT" (the table
/// again after a new sign-in), and at the table "RC", "MUK", "newRoundPlay", "leaveTable" and "leaveClubRoom".
/// Each is checked here (the sign-in, the request's fields, the stake and the balance) and then posted to the
/// player's table, which answers in its own time. Refusals are "status" "error" answers with a message.
/// </summary>
internal sealed partial class TableRequests(TableHost tables, LobbyStore lobbyTables, LobbyService lobby, AccountStore accounts, ChipLedger ledger,
    SignInRegistry signIns, SeatRegistry seats, PrivateCodeLimiter codeLimiter, ILogger<TableRequests> logger)
{
    public const string JoinEvent = WireEvents.JoinTable;
    public const string RejoinEvent = WireEvents.RejoinTable;
    public const string RollEvent = WireEvents.Roll;
    public const string MoveEvent = WireEvents.Move;
    public const string NextRoundEvent = WireEvents.NextRound;

    public const string TableEndedMessage = "The table is no longer running.";
    public const string NoSuchTableMessage = "There is no table with this stake and number of players.";
    public const string ListedModeMessage = "Listed tables are played with four tokens to bring home.";
    public const string BadJoinMessage = "The table request is not valid: \"bv\" and \"ms\" must be numbers.";
    public const string BadMoveMessage = "The move is not valid: \"kukari\" must be a token number from 0 to 3.";
    public const string TooManyRequestsMessage = "Too many requests at once. Please wait for the table.";
    public const string WrongUserMessage = "This request is for another user.";

    private const string PendingKey = "tables.pending";

    public void Register(RequestRouter router)
    {
        router.Register(JoinEvent, JoinAsync);
        router.Register(RejoinEvent, RejoinAsync);
        router.Register(CreatePrivateEvent, CreatePrivateAsync);
        router.Register(JoinPrivateEvent, JoinPrivateAsync);
        router.Register(RollEvent, context => Post(context, user => new RollDice(user.AccountId)));
        router.Register(MoveEvent, context => Post(context, user => ReadMove(context.Data, user.AccountId)));
        router.Register(NextRoundEvent, context => Post(context, user => new PlayNextRound(user.AccountId)));
        router.Register(TableWire.LeaveEvent, context => Leave(context));
        router.Register(TableWire.WatcherLeaveEvent, context => Leave(context));
        signIns.SignedOut += (_, e) => ForgetSignedOutConnection(e);
    }

    /// <summary>A connection signed out by its user (or by a password change) gets no more of the table's events: its
    /// player counts as away, as after a lost link, and keeps the seat for the next sign-in.</summary>
    private void ForgetSignedOutConnection(SignedOutEventArgs e)
    {
        if (e.Reason is not (SignOutReason.Logout or SignOutReason.PasswordChanged) || e.Session is not { } session) return;
        if (seats.TryGetTable(e.User.AccountId, out var tableId) && tables.Find(tableId) is { } table)
            table.Post(new ConnectionClosed(e.User.AccountId, session));
    }

    private async Task JoinAsync(RequestContext context, CancellationToken cancellationToken)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        if (!lobby.GamesRunning)
        {
            context.RespondError(lobby.GamesStoppedMessage);
            return;
        }
        // A player already seated is shown their own table, whatever they asked for.
        if (await RejoinSeatedAsync(user, context.Session).ConfigureAwait(false)) return;

        if (ReadNumber(context.Data["bv"]) is not { } stake || ReadNumber(context.Data["ms"]) is not { } seatCount)
        {
            context.RespondError(BadJoinMessage);
            return;
        }
        if (context.Data["modeType"] is { } mode && ReadNumber(mode) is not 4.0)
        {
            context.RespondError(ListedModeMessage);
            return;
        }
        var terms = FindListed(stake, seatCount);
        if (terms is null)
        {
            context.RespondError(NoSuchTableMessage);
            return;
        }
        if (accounts.FindById(user.AccountId) is not { } account || ledger.BalanceOf(user.AccountId) is not { } balance)
        {
            context.RespondError(SignInRegistry.NotSignedInMessage);
            return;
        }
        if (balance.ChipsCents + Math.Min(balance.BonusChipsCents, terms.BonusAllowanceCents) < terms.StakeCents)
        {
            context.RespondError(ChipLedger.NotEnoughChipsMessage);
            return;
        }
        var player = new PlayerIdentity(account.Id, DisplayName(account), account.Picture, balance.ChipsCents);
        var refusal = await tables.SeatAsync(terms, player, context.Session).WaitAsync(cancellationToken).ConfigureAwait(false);
        if (refusal is not null)
        {
            logger.LogInformation("Connection {ConnectionId}: {UserName} was not seated: {Reason}", context.Session.Id, user.UserName, refusal);
            context.RespondError(refusal);
        }
    }

    private async Task RejoinAsync(RequestContext context, CancellationToken cancellationToken)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        if (context.Data["_id"] is { } id && (ReadText(id) is not { } text || (text.Length > 0 && text != user.AccountId)))
        {
            context.RespondError(WrongUserMessage);
            return;
        }
        if (await RejoinSeatedAsync(user, context.Session).WaitAsync(cancellationToken).ConfigureAwait(false)) return;
        if (seats.Clear(user.AccountId))
            logger.LogInformation("Connection {ConnectionId}: seat of {UserId} cleared, its table is not running", context.Session.Id, user.UserId);
        context.RespondError(TableEndedMessage);
    }

    /// <summary>True when the user sits at a running table, which has then sent this connection its snapshot.</summary>
    private async Task<bool> RejoinSeatedAsync(SignedInUser user, IClientSession session)
    {
        if (!seats.TryGetTable(user.AccountId, out var tableId)) return false;
        if (tables.Find(tableId) is { } table && await table.RejoinAsync(user.AccountId, session).ConfigureAwait(false)) return true;
        seats.Clear(user.AccountId);
        return false;
    }

    private void Post(RequestContext context, Func<SignedInUser, TableCommand?> command)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        if (!seats.TryGetTable(user.AccountId, out var tableId) || tables.Find(tableId) is not { } table)
        {
            context.RespondError(TableHost.NotSeatedMessage);
            return;
        }
        if (command(user) is not { } built)
        {
            context.RespondError(BadMoveMessage);
            return;
        }
        var pending = Pending(context.Session);
        if (!pending.TryEnter())
        {
            context.RespondError(TooManyRequestsMessage);
            return;
        }
        if (!table.Post(new PlayerRequest(built, context.EventName, context.Session, pending)))
        {
            pending.Leave();
            context.RespondError(TableEndedMessage);
        }
    }

    private void Leave(RequestContext context)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        if (!seats.TryGetTable(user.AccountId, out var tableId) || tables.Find(tableId) is null)
        {
            // Not seated (any more): the answer still takes the game back to the lobby.
            seats.Clear(user.AccountId);
            context.Respond(new JsonObject { ["uid"] = user.AccountId });
            return;
        }
        Post(context, u => new LeaveTable(u.AccountId));
    }

    /// <summary>The listed table of this stake and seat count. The game sends both as single-precision numbers, so
    /// the stake is compared in whole hundredths.</summary>
    private LobbyTable? FindListed(double stake, double seatCount)
    {
        if (!double.IsFinite(stake) || Math.Abs(stake) > 1e12) return null;
        var cents = ChipAmount.FromChips(stake);
        return lobbyTables.ListedTables().FirstOrDefault(t => t.StakeCents == cents && t.Seats == seatCount);
    }

    /// <summary>"MUK" {"kukari", "wk", "okukari", "osi"} as a move; null when the token number is missing or not a number 0..3.</summary>
    internal static MoveToken? ReadMove(JsonObject data, string userId)
    {
        if (ReadInt(data[MoveFields.Token]) is not { } token || token is < 0 or > 3) return null;
        bool? capture = data[MoveFields.Captured] is JsonValue wk && wk.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? wk.GetValue<bool>() : null;
        return new MoveToken(userId, token, capture, ReadInt(data[MoveFields.CapturedToken]), ReadInt(data[MoveFields.CapturedSeat]));
    }

    internal static PendingRequests Pending(IClientSession session)
    {
        lock (session.Items)
        {
            if (session.Items.TryGetValue(PendingKey, out var value) && value is PendingRequests pending) return pending;
            var created = new PendingRequests();
            session.Items[PendingKey] = created;
            return created;
        }
    }

    /// <summary>The name the other players see: the user name, which is unique.</summary>
    private static string DisplayName(Account account) => account.UserName;

    private static double? ReadNumber(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double number) && double.IsFinite(number)
            ? number
            : null;

    private static int? ReadInt(JsonNode? node) =>
        ReadNumber(node) is { } number && number == Math.Floor(number) && number is >= int.MinValue and <= int.MaxValue ? (int)number : null;

    private static string? ReadText(JsonNode? node) => WireJson.TryGetText(node, out var text) ? text : null;
}
