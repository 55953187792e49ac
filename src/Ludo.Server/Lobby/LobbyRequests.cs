using Ludo.Server.Accounts;
using Ludo.Server.Requests;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Lobby;

/// <summary>
/// "RJT", the rejoin of a table after a new sign-in. No table keeps running across a restart of this
/// server yet, so the seat is cleared and the client is told that the table has ended. The table
/// engine replaces this handler with the real rejoin.
/// </summary>
internal sealed class LobbyRequests(SignInRegistry signIns, SeatRegistry seats, ILogger<LobbyRequests> logger)
{
    public const string RejoinEvent = "RJT";
    public const string TableEndedMessage = "The table is no longer running.";

    public void Register(RequestRouter router) => router.Register(RejoinEvent, Rejoin);

    private void Rejoin(RequestContext context)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        if (seats.Clear(user.AccountId))
            logger.LogInformation("Connection {ConnectionId}: seat of {UserId} cleared, its table is not running", context.Session.Id, user.UserId);
        context.RespondError(TableEndedMessage);
    }
}
