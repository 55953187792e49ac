using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Storage;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Accounts;

/// <summary>A real server with its own fresh data directory, cheap password hashing and a known
/// administrator token; one per test class.</summary>
public sealed class AccountServerFixture : IAsyncLifetime
{
    public LudoServerHost Host { get; private set; } = null!;

    public async Task InitializeAsync() => Host = await AccountServer.StartAsync();

    public async Task DisposeAsync() => await Host.DisposeAsync();
}

internal static class AccountServer
{
    public const string AdminTokenValue = "admin-token-for-tests-0123456789";
    public const string DemoPassword = ServerSettings.DefaultDemoPassword;

    public static ServerSettings Settings(string? dataDirectory = null) => ServerFixture.TestSettings with
    {
        DataDirectory = dataDirectory ?? TestData.NewDirectory(),
        PasswordIterations = 1000,
        AdminToken = AdminTokenValue,
    };

    public static Task<LudoServerHost> StartAsync(ServerSettings? settings = null, Action<ILoggingBuilder>? logging = null) =>
        ServerFixture.StartAsync(settings ?? Settings(), logging);

    /// <summary>Adds an account with a unique name and returns it with its password.</summary>
    public static (Account Account, string Password) NewUser(this LudoServerHost host, double chips = 0)
    {
        var name = "user" + Guid.NewGuid().ToString("N")[..10];
        var password = "pw-" + Guid.NewGuid().ToString("N")[..12];
        return (host.Accounts.Create(new NewAccount(name, password) { Chips = chips, FirstName = "Test", LastName = name }), password);
    }

    /// <summary>The "res" frame prefix of event <paramref name="en"/> (plain envelopes put "en" first).</summary>
    public static string ResPrefix(string en) => "42[\"res\",{\"en\":" + JsonValue.Create(en).ToJsonString();

    /// <summary>The next response envelope named <paramref name="en"/>.</summary>
    public static async Task<JsonObject> NextResAsync(this RawSocketClient client, string en, TimeSpan? wait = null)
    {
        var frame = await client.NextAsync(f => f.StartsWith(ResPrefix(en), StringComparison.Ordinal), wait);
        return JsonNode.Parse(frame[2..])!.AsArray()[1]!.AsObject();
    }

    /// <summary>The next response envelope, whatever its name.</summary>
    public static async Task<JsonObject> NextResAsync(this RawSocketClient client)
    {
        var frame = await client.NextAsync(f => f.StartsWith("42[\"res\",", StringComparison.Ordinal));
        return JsonNode.Parse(frame[2..])!.AsArray()[1]!.AsObject();
    }

    public static Task SendRequestAsync(this RawSocketClient client, string en, JsonObject data) =>
        client.EmitAsync("req", new JsonObject { ["en"] = en, ["data"] = data });

    /// <summary>Sends a request and returns the answer of the same name.</summary>
    public static async Task<JsonObject> RequestAsync(this RawSocketClient client, string en, JsonObject data)
    {
        await client.SendRequestAsync(en, data);
        return await client.NextResAsync(en);
    }

    /// <summary>The "userLogin" request the game sends.</summary>
    public static JsonObject LoginData(string userName, string password) => new()
    {
        ["ue"] = "EN",
        ["userName"] = userName,
        ["password"] = password,
        ["gameVersion"] = "1.0",
        ["fid"] = "device-1",
        ["ult"] = "login",
        ["det"] = "android",
        ["DeviceId"] = "device-1",
        ["SerialNumber"] = "device-1",
    };

    /// <summary>Signs in and reads the answer and the two lobby pushes that follow it.</summary>
    public static async Task<(JsonObject Login, JsonObject Banner, JsonObject Tables)> SignInAsync(this RawSocketClient client, string userName, string password)
    {
        var login = await client.RequestAsync("userLogin", LoginData(userName, password));
        Assert.Null(login["status"]);
        var banner = await client.NextResAsync("updateAdminMassage");
        var tables = await client.NextResAsync("tableList");
        return (login, banner, tables);
    }

    /// <summary>Completes when the host signs out the connection <paramref name="connectionId"/>.</summary>
    public static Task<SignedOutEventArgs> WaitSignedOutAsync(this LudoServerHost host, string connectionId)
    {
        var done = new TaskCompletionSource<SignedOutEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        host.SignIns.SignedOut += (_, e) =>
        {
            if (e.ConnectionId == connectionId) done.TrySetResult(e);
        };
        return done.Task.WaitAsync(RawSocketClient.DefaultWait);
    }
}
