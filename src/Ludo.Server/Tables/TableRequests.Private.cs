using Ludo.Protocol;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Requests;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tables.Rules;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

// "createPrivateTable" opens a table for friends and seats its creator; "joinPrivateTable" seats a person at one by
// its code, or, with "preview" true, only tells what the table costs and pays (so the game can ask before it seats
// anyone; a preview counts towards the wrong-code limit like a join). Both go through the same sign-in,
// games-running and balance checks as a listed table; a private table's stake is paid with real chips only.
internal sealed partial class TableRequests
{
    public const string CreatePrivateEvent = WireEvents.CreatePrivateTable;
    public const string JoinPrivateEvent = WireEvents.JoinPrivateTable;

    public const string BadPrivateTableMessage =
        "The private table request is not valid: \"bv\" must be a private stake, \"ms\" 2, 3 or 4 players, \"modeType\" 1, 2 or 4 and \"kukariColor\" 0 to 3.";
    public const string NotAPrivateStakeMessage = "Private tables are played for one of the private stakes only.";
    public const string NoSuchCodeMessage = TableHost.NoSuchCodeMessage;
    public const string PrivateTableFullMessage = TableHost.PrivateTableFullMessage;
    public const string TooManyWrongCodesMessage = "Too many wrong codes. Please try again later.";

    /// <summary>
    /// The accepted "modeType" values; the chosen one becomes the table's TokensToWin unchanged.
    /// </summary>
    private static readonly int[] PrivateModes = [1, 2, 4];

    private async Task CreatePrivateAsync(RequestContext context, CancellationToken cancellationToken)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        if (!lobby.GamesRunning)
        {
            context.RespondError(lobby.GamesStoppedMessage);
            return;
        }
        // True ends the request here, before a table is opened or a balance is read.
        if (await RejoinSeatedAsync(user, context.Session).ConfigureAwait(false)) return;

        if (ReadPrivateTerms(context.Data) is not { } terms)
        {
            context.RespondError(BadPrivateTableMessage);
            return;
        }
        // The configured stakes go through the same FromChips conversion as the requested one, so
        // both sides are compared in hundredths.
        if (!lobby.PrivateStakes.Any(stake => ChipAmount.FromChips(stake) == terms.StakeCents))
        {
            context.RespondError(NotAPrivateStakeMessage);
            return;
        }
        if (PlayerFor(user) is not { } player) { context.RespondError(SignInRegistry.NotSignedInMessage); return; }
        // A balance equal to the stake is enough. Checking before OpenPrivate means that a refusal
        // here leaves no empty table behind.
        if (player.Chips < terms.StakeCents)
        {
            context.RespondError(ChipLedger.NotEnoughChipsMessage);
            return;
        }
        // Null comes back only while the host is stopping, hence that message.
        if (tables.OpenPrivate(terms) is not { } table)
        {
            context.RespondError(TableHost.ServerStoppingMessage);
            return;
        }
        var refusal = await table.JoinAsync(player, context.Session).WaitAsync(cancellationToken).ConfigureAwait(false);
        if (refusal is not null)
        {
            // A table nobody sits at would only wait out its time: it goes at once.
            await table.StopAsync(refusal).ConfigureAwait(false);
            context.RespondError(refusal);
            return;
        }
        logger.LogInformation("Connection {ConnectionId}: {UserName} opened private table {TableId}", context.Session.Id, user.UserName, table.Id);
    }

    private async Task JoinPrivateAsync(RequestContext context, CancellationToken cancellationToken)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        if (!lobby.GamesRunning)
        {
            context.RespondError(lobby.GamesStoppedMessage);
            return;
        }
        if (await RejoinSeatedAsync(user, context.Session).ConfigureAwait(false)) return;

        var address = context.Session.RemoteEndPoint;
        if (codeLimiter.TryBegin(user.AccountId, address, out var firstRefusal) is not null)
        {
            if (firstRefusal)
                logger.LogWarning("Connection {ConnectionId}: private-table codes of {UserName} refused, too many wrong ones", context.Session.Id, user.UserName);
            context.RespondError(TooManyWrongCodesMessage);
            return;
        }
        var code = PrivateTableCode.Normalise(ReadText(context.Data["privateTableCode"]));
        if (code is null || tables.FindPrivate(code) is not { } table)
        {
            codeLimiter.RecordWrongCode(user.AccountId, address);
            context.RespondError(NoSuchCodeMessage);
            return;
        }
        if (PlayerFor(user) is not { } player) { context.RespondError(SignInRegistry.NotSignedInMessage); return; }
        if (player.Chips < table.Info.Terms.StakeCents)
        {
            context.RespondError(ChipLedger.NotEnoughChipsMessage);
            return;
        }
        if (context.Data["preview"] is JsonValue preview && preview.GetValueKind() == System.Text.Json.JsonValueKind.True)
        {
            context.Respond(PreviewOf(table, code));
            return;
        }
        var refusal = await table.JoinAsync(player, context.Session).WaitAsync(cancellationToken).ConfigureAwait(false);
        if (refusal is null) return;
        logger.LogInformation("Connection {ConnectionId}: {UserName} was not seated at private table {TableId}: {Reason}",
            context.Session.Id, user.UserName, table.Id, refusal);
        context.RespondError(refusal == TableHost.TableFullMessage ? PrivateTableFullMessage
            : refusal == TableHost.TableClosedMessage ? NoSuchCodeMessage
            : refusal);
    }

    /// <summary>The answer to a preview: the table's terms as a listed row carries them ("ms", "commission",
    /// "bonusPer", "tblBootedAmount", "botsAllowed": never at a private table), its id and the code to join it by.</summary>
    internal static JsonObject PreviewOf(TableActor table, string code)
    {
        var terms = table.Info.Terms.ToJson(botsAllowed: false);
        terms["_id"] = table.Id;
        terms["privateTableCode"] = code;
        return terms;
    }

    /// <summary>The person as a table seats them, with their real chips; null when the account or balance is gone.</summary>
    private PlayerIdentity? PlayerFor(SignedInUser user) =>
        accounts.FindById(user.AccountId) is { } account && ledger.BalanceOf(user.AccountId) is { } balance
            ? new PlayerIdentity(account.Id, DisplayName(account), account.Picture, balance.ChipsCents)
            : null;

    /// <summary>"bv", "ms", "modeType" and "kukariColor" of "createPrivateTable"; null when one is missing or out of range.</summary>
    internal static PrivateTableTerms? ReadPrivateTerms(JsonObject data)
    {
        // The upper bound keeps the conversion to hundredths well inside a long: 1e12 chips become
        // 1e14.
        if (ReadNumber(data["bv"]) is not { } stake || stake <= 0 || stake > 1e12) return null;
        if (ReadInt(data["ms"]) is not { } seats || seats is not (2 or 3 or 4)) return null;
        if (ReadInt(data["modeType"]) is not { } mode || !PrivateModes.Contains(mode)) return null;
        // A missing colour means 0, while one that is present but unreadable becomes -1 and is
        // rejected by the range check below.
        var colour = data["kukariColor"] is null ? 0 : ReadInt(data["kukariColor"]) ?? -1;
        if (colour is < 0 or > 3) return null;
        return new PrivateTableTerms(ChipAmount.FromChips(stake), seats, mode, colour);
    }
}
