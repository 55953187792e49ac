namespace Ludo.Server.Requests;

/// <summary>
/// Handles one kind of request, registered under its event name ("en") with
/// <see cref="RequestRouter.Register(string, IRequestHandler)"/>. Requests of one client are handled
/// one after another in arrival order; requests of different clients may be handled at the same
/// time, so a handler that shares state between clients guards it. A handler answers through
/// <see cref="RequestContext.Respond"/>, <see cref="RequestContext.RespondError"/> or the session's
/// <see cref="IClientSession.Emit"/>, as often as it needs (also not at all). An exception it throws
/// is logged and answered with a generic error response; the connection stays open.
/// </summary>
public interface IRequestHandler
{
    Task HandleAsync(RequestContext context, CancellationToken cancellationToken);
}
