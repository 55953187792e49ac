using Ludo.Protocol;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Ludo.Server.Requests;

namespace Ludo.Server.Tables.Chat;

/// <summary>
/// "tableChat" {"message"} from a seated player: the line is checked here (sign-in, seat, text, length, the
/// player's rate) and then posted to the player's table, which relays it to everyone there, the sender included,
/// in the order the table takes it. A refusal is an error answer to the sender alone.
/// </summary>
internal sealed class TableChatRequests(TableHost tables, SignInRegistry signIns, SeatRegistry seats, ServerSettings settings, TimeProvider time)
{
    public const string ChatEvent = WireEvents.TableChat;
    public const string SlowDownMessage = "You are sending messages too fast. Please wait a moment.";

    private readonly ChatRateLimiter _limiter = new(settings.ChatBurst, TimeSpan.FromSeconds(settings.ChatRefillSeconds), time);

    public void Register(RequestRouter router) => router.Register(ChatEvent, context => Chat(context));

    private void Chat(RequestContext context)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        if (!seats.TryGetTable(user.AccountId, out var tableId) || tables.Find(tableId) is not { } table)
        {
            context.RespondError(TableHost.NotSeatedMessage);
            return;
        }
        var raw = WireJson.TryGetText(context.Data["message"], out var text) ? text : null;
        if (ChatText.Clean(raw, settings.ChatMaxLength, out var refusal) is not { } line)
        {
            context.RespondError(refusal!);
            return;
        }
        if (!_limiter.TryTake(user.AccountId))
        {
            context.RespondError(SlowDownMessage);
            return;
        }
        // The same cap as the player's moves: a client that outruns its table is refused rather than queued.
        var pending = TableRequests.Pending(context.Session);
        if (!pending.TryEnter())
        {
            context.RespondError(TableRequests.TooManyRequestsMessage);
            return;
        }
        if (!table.Post(new ChatRequest(user.AccountId, line, context.Session, pending)))
        {
            pending.Leave();
            context.RespondError(TableRequests.TableEndedMessage);
        }
    }
}
