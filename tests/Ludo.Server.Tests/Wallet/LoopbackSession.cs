using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Requests;

namespace Ludo.Server.Tests.Wallet;

/// <summary>A game connection from 127.0.0.1 that exists only in the sign-in registry, for tests that call the deposit
/// service in-process for players who would be signed in on this machine.</summary>
internal sealed class LoopbackSession : IClientSession
{
    private LoopbackSession(string id) => Id = id;

    /// <summary>Signs <paramref name="account"/> in on a new connection of its own.</summary>
    public static void SignIn(LudoServerHost host, Account account) =>
        host.SignIns.SignIn(new LoopbackSession("loopback-" + account.Id), new SignedInUser(account.Id, account.UserId, account.UserName));

    public string Id { get; }
    public string? RemoteEndPoint => "127.0.0.1:40000";
    public bool IsOpen => true;
    public bool UsesEncryption => false;
    public IDictionary<string, object?> Items { get; } = new ConcurrentDictionary<string, object?>();
    public event EventHandler<SessionClosedEventArgs>? Closed { add { } remove { } }
    public bool Emit(string eventName, JsonNode? payload) => true;
    public bool SendResponse(ResponseEnvelope response) => true;
    public Task CloseAsync(string reason = "closed by the server") => Task.CompletedTask;
}
