/*
 * Builds a client whose events are recorded before Setup runs, and opens it by waiting for the
 * recorded event rather than sleeping.
 */
using Ludo.Client.Core.Net;

namespace Ludo.Client.Tests.Support;

/// <summary>Making and opening real transports in the wire tests, with one bound on every wait.</summary>
internal static class TransportHarness
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public static (SocketIoClientTransport Client, SocketEvents Events) NewClient(string address, TimeProvider? time = null)
    {
        var client = new SocketIoClientTransport(connectTimeout: TimeSpan.FromSeconds(5), time: time);
        var events = new SocketEvents(client);
        client.Address = address;
        client.Setup();
        return (client, events);
    }

    public static async Task Open(SocketIoClientTransport client, SocketEvents events)
    {
        // Opens seen earlier are counted first, so a reconnecting client waits for a new one:
        // after one open, the wait is for the second.
        int opened = events.Count("open");
        client.Connect();
        await events.WaitFor("open", opened + 1, Bound);
        Assert.True(client.IsConnected);
    }
}
