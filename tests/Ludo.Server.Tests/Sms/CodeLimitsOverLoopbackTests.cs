using System.Net;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Sms;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Sms;

/// <summary>The limits on one-time passwords, each at its boundary, on a real server over loopback with the limits'
/// clock in the test's hand: the requests up to a limit are answered as usual, the next one is refused with the limit's
/// message, and once the window has passed the requests are answered again.</summary>
public sealed class CodeLimitsOverLoopbackTests
{
    /// <summary>One server with one account that has a number; every request comes from 127.0.0.1.</summary>
    public sealed class Server : IAsyncDisposable
    {
        public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);
        public LudoServerHost Host { get; private set; } = null!;
        public HttpClient Http { get; private set; } = null!;
        internal RawSocketClient Client { get; private set; } = null!;
        public MobileNumber OwnersNumber { get; } = new("91", NewNational());

        public static async Task<Server> StartAsync(Func<ServerSettings, ServerSettings> tune)
        {
            var server = new Server();
            server.Host = await AccountServer.StartAsync(tune(AccountServer.Settings() with { SmsClock = server.Clock }));
            server.Host.Accounts.Create(new NewAccount("own" + Guid.NewGuid().ToString("N")[..8], "old-password") { Mobile = server.OwnersNumber });
            server.Http = new HttpClient { BaseAddress = server.Host.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
            server.Client = await RawSocketClient.JoinAsync(server.Host);
            return server;
        }

        public static string NewNational() => "9" + Random.Shared.NextInt64(100_000_000, 999_999_999);

        public async Task<string> SendAsync(string fullNumber) =>
            (string)(await PostAsync($"/api/v5/otp?authkey={ServerSettings.DefaultSmsAuthKey}&mobile={fullNumber}&template_id=t&otp_length=6"))["message"]!;

        public async Task<string> VerifyAsync(string fullNumber, string code) =>
            (string)(await PostAsync($"/api/v5/otp/verify?otp={code}&authkey={ServerSettings.DefaultSmsAuthKey}&mobile={fullNumber}"))["message"]!;

        public string LatestCode(string fullNumber) =>
            ((StandInOtpGateway)Host.Services.GetRequiredService<IOtpGateway>()).Inbox.First(e => e.Mobile == fullNumber).Code;

        /// <summary>"validateForgot" (or "validateRegister") from <paramref name="device"/>; the answer's message, null for a plain acceptance.</summary>
        public async Task<string?> CheckAsync(string en, string device, string national)
        {
            var data = en == "validateRegister"
                ? new JsonObject
                {
                    ["ue"] = "EN", ["userName"] = "reg" + Guid.NewGuid().ToString("N")[..8], ["firstName"] = "Asha", ["lastName"] = "Rao",
                    ["email"] = "asha@example.com", ["mobile"] = national, ["password"] = "secret-pw-1",
                }
                : new JsonObject { ["ue"] = "EN", ["mobile"] = national };
            data["fid"] = device;
            data["ult"] = "login";
            data["det"] = "android";
            data["DeviceId"] = device;
            data["SerialNumber"] = device;
            data["countryCode"] = "91";
            return (string?)(await Client.RequestAsync(en, data))["message"];
        }

        private async Task<JsonObject> PostAsync(string pathAndQuery)
        {
            using var response = await Http.PostAsync(pathAndQuery, new FormUrlEncodedContent([]));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        }

        public async ValueTask DisposeAsync()
        {
            await Client.DisposeAsync();
            Http.Dispose();
            await Host.DisposeAsync();
        }
    }

    private static string Other(string code) => code == "000000" ? "000001" : "000000";

    /// <summary>A limit: the settings it runs with, how many requests it lets through, the i-th request (answering with
    /// its message), what the requests within the limit are answered, and the refusal.</summary>
    public sealed record Limit(Func<ServerSettings, ServerSettings> Tune, int Count, Func<Server, int, Task<string?>> Attempt, string? Allowed, string Refusal)
    {
        public override string ToString() => Refusal;
    }

    private static readonly string SameDevice = "device-" + Guid.NewGuid().ToString("N")[..8];
    private static string NewDevice() => "device-" + Guid.NewGuid().ToString("N")[..8];

    public static TheoryData<string, Limit> Limits => new()
    {
        { "codes to one number", new(s => s, SmsLimits.DefaultCodesPerNumber,
            (s, _) => s.SendAsync(s.OwnersNumber.Full)!, StandInOtpGateway.SentMessage, StandInOtpGateway.TooManySendsMessage) },
        // With the number's own limit off, the account's limit is the one reached.
        { "codes to one account's number", new(s => s with { SmsCodesPerNumber = 0 }, SmsLimits.DefaultCodesPerAccount,
            (s, _) => s.SendAsync(s.OwnersNumber.Full)!, StandInOtpGateway.SentMessage, StandInOtpGateway.TooManyAccountSendsMessage) },
        { "codes asked from one address", new(s => s, SmsLimits.DefaultCodesPerAddress,
            (s, _) => s.SendAsync("91" + Server.NewNational())!, StandInOtpGateway.SentMessage, StandInOtpGateway.TooManyAddressSendsMessage) },
        // Each guess at a number of its own: only the address ties them together. Past the limit even the right code is refused.
        { "wrong codes from one address", new(s => s, SmsLimits.DefaultWrongCodesPerAddress, async (s, i) =>
            {
                var number = "91" + Server.NewNational();
                Assert.Equal(StandInOtpGateway.SentMessage, await s.SendAsync(number));
                var code = s.LatestCode(number);
                return await s.VerifyAsync(number, i == SmsLimits.DefaultWrongCodesPerAddress ? code : Other(code));
            }, StandInOtpGateway.WrongCodeMessage, StandInOtpGateway.TooManyWrongCodesMessage) },
        { "recovery checks from one device", new(s => s, SmsLimits.DefaultRequestsPerDevice,
            (s, _) => s.CheckAsync("validateForgot", SameDevice, Server.NewNational()), RegistrationRequests.NoAccountMessage,
            CodeRequestLimiter.TooManyForDeviceMessage) },
        { "registration checks from one device", new(s => s, SmsLimits.DefaultRequestsPerDevice,
            (s, _) => s.CheckAsync("validateRegister", SameDevice, Server.NewNational()), null, CodeRequestLimiter.TooManyForDeviceMessage) },
        { "recovery checks for one account", new(s => s, SmsLimits.DefaultCodesPerAccount,
            (s, _) => s.CheckAsync("validateForgot", NewDevice(), s.OwnersNumber.National), null, CodeRequestLimiter.TooManyForAccountMessage) },
        { "checks from one address", new(s => s, SmsLimits.DefaultCodesPerAddress,
            (s, i) => s.CheckAsync(i % 2 == 0 ? "validateForgot" : "validateRegister", NewDevice(), Server.NewNational()),
            null, CodeRequestLimiter.TooManyForAddressMessage) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Each_limit_refuses_at_its_boundary_until_its_window_has_passed(string caseName, Limit limit)
    {
        await using var server = await Server.StartAsync(limit.Tune);
        // The address case mixes the two checks: a free number is "no account" to the recovery and fine to the registration.
        string? Allowed(int i) => limit.Refusal == CodeRequestLimiter.TooManyForAddressMessage && i % 2 == 0 ? RegistrationRequests.NoAccountMessage : limit.Allowed;
        for (var i = 0; i < limit.Count; i++)
        {
            var answer = await limit.Attempt(server, i);
            Assert.True(Allowed(i) == answer, $"{caseName}: request {i + 1} of {limit.Count} was answered \"{answer}\"");
        }
        Assert.True(limit.Refusal == await limit.Attempt(server, limit.Count), caseName + ": the request past the limit was not refused");

        server.Clock.Advance(SmsLimits.Default.Window - TimeSpan.FromSeconds(1));
        Assert.True(limit.Refusal == await limit.Attempt(server, limit.Count), caseName + ": refused until the window has passed");
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var after = await limit.Attempt(server, limit.Count + 1);
        Assert.True(Allowed(limit.Count + 1) == after, $"{caseName}: after the window the request was answered \"{after}\"");
    }
}
