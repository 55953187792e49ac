using System.Text.Json.Nodes;
using Ludo.Server.Requests;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Support;

/// <summary>A real server on a free loopback port with short protocol timings and a few test handlers:
/// "echo" answers with its data, "fail" throws, "big" emits large events from several threads at once,
/// "closeMe" closes the sender's connection from inside its handler.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const int BigPayloadChars = 200 * 1024;
    public const int BigEmitCount = 8;

    public LudoServerHost Host { get; private set; } = null!;

    public static ServerSettings TestSettings => new()
    {
        Port = 0,
        // Short enough to keep the suite fast, long enough that a busy machine does not miss a pong.
        PingIntervalMs = 200,
        PingTimeoutMs = 1500,
        ConnectTimeoutMs = 2000,
        CloseTimeoutMs = 2000,
        // Each server its own folder: a data folder serves one server at a time.
        DataDirectory = Storage.TestData.NewDirectory(),
        // The tests' own key: the server has none built in.
        EncKey = TestCipher.Key,
        EncIv = TestCipher.Iv,
    };

    public async Task InitializeAsync()
    {
        Host = await StartAsync(TestSettings);
    }

    /// <summary>Starts a server with the test handlers and no log output; with <paramref name="time"/>, every
    /// connection timer runs on that clock.</summary>
    public static async Task<LudoServerHost> StartAsync(ServerSettings settings, Action<ILoggingBuilder>? logging = null, TimeProvider? time = null)
    {
        var host = await LudoServerHost.StartAsync(settings, logging ?? (_ => { }),
            time is null ? null : services => services.AddSingleton(time));
        host.Router.Register("echo", context => { context.Respond((JsonObject)context.Data.DeepClone()); });
        host.Router.Register("fail", (Action<RequestContext>)(_ => throw new InvalidOperationException("boom")));
        host.Router.Register("big", context =>
        {
            var blob = new string('x', BigPayloadChars);
            Parallel.For(0, BigEmitCount, i => context.Session.Emit("big", new JsonObject { ["i"] = i, ["blob"] = blob + i }));
        });
        host.Router.Register("closeMe", (context, _) => context.Session.CloseAsync("asked to close"));
        return host;
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
    }
}
