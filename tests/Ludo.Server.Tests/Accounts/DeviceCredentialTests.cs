/*
 * Runs sign-ins against a real server over socket connections to establish what a device
 * credential is worth. A typical test signs in once to obtain a credential, uses AttackAsync to
 * push the account past its failure limit, and then signs in with or without that credential to
 * see which answer comes back. The order matters: sign-ins that carry no credential are held back
 * once the attack is over, so credentials must be collected first. The server runs on a fake clock
 * that stands still unless a test advances it. Other tests look at the password queue, the stored
 * row and the log.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Accounts;

/// <summary>Device credentials over real connections: issued with every accepted sign-in, sent back by the device,
/// and what they do (and do not) do for a sign-in while an account is under attack.</summary>
public sealed class DeviceCredentialTests
{
    /// <summary>
    /// Shared by the server settings and AttackAsync, which must agree on how many wrong passwords
    /// are still answered as wrong before sign-ins are held back.
    /// </summary>
    private const int FailureLimit = 2;

    /// <summary>A server whose clock only moves when a test moves it, so that the wait after an account's failures
    /// never runs out during a test, and whose address limit is as low as the account's: an attack from the test's one
    /// address spends the address too.</summary>
    private static Task<LudoServerHost> StartAsync(CapturingLoggerProvider? log = null, ServerSettings? settings = null) =>
        AccountServer.StartAsync((settings ?? AccountServer.Settings()) with
        {
            SignInFailuresPerAccount = FailureLimit,
            SignInFailuresPerAddress = FailureLimit,
            SignInFailuresPerDeviceCredential = 2,
            SignInRefusalDelayMs = 0,
            SignInClock = new FakeTimeProvider(),
            DebugLog = true,
        }, log is null ? null : b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));

    /// <summary>
    /// Only "fid" follows the device argument; "DeviceId" and "SerialNumber" keep the values of the
    /// shared request. Without a token the "deviceToken" key is left out altogether, as from a
    /// device that has never signed in.
    /// </summary>
    private static JsonObject LoginData(string userName, string password, string? token, string device = "device-1")
    {
        var data = AccountServer.LoginData(userName, password);
        data["fid"] = device;
        if (token is not null) data["deviceToken"] = token;
        return data;
    }

    /// <summary>Signs in on <paramref name="device"/> and returns the credential the answer gave it.</summary>
    private static async Task<string> SignInForTokenAsync(LudoServerHost host, string userName, string password, string device = "device-1")
    {
        // The connection closes when the method returns. Callers that later check for the absence
        // of a session rely on this sign-in being over by then.
        await using var client = await RawSocketClient.JoinAsync(host);
        var login = await client.RequestAsync("userLogin", LoginData(userName, password, null, device));
        Assert.Null(login["status"]);
        return (string)login["data"]!["deviceToken"]!;
    }

    /// <summary>Wrong passwords for the account from unknown devices until it is past its failure limit.</summary>
    private static async Task AttackAsync(LudoServerHost host, string userName)
    {
        await using var attacker = await RawSocketClient.JoinAsync(host);
        // With a limit of 2, "guess-0" and "guess-1" are answered as wrong credentials. The third
        // try, "guess-x", must get the other message, which proves the hold is in force before the
        // calling test goes on.
        for (var i = 0; i < FailureLimit; i++)
            Assert.Equal(AccountRequests.WrongCredentialsMessage,
                (string?)(await attacker.RequestAsync("userLogin", LoginData(userName, "guess-" + i, null, "attacker")))["message"]);
        Assert.StartsWith("Too many sign-in attempts.",
            (string?)(await attacker.RequestAsync("userLogin", LoginData(userName, "guess-x", null, "attacker")))["message"]);
    }

    [Fact]
    public async Task An_owner_on_a_known_device_signs_in_past_the_failure_limit_and_keeps_the_same_credential()
    {
        await using var host = await StartAsync();
        var (account, password) = host.NewUser();
        // Taken before the attack, while a sign-in without a credential is still let through.
        var token = await SignInForTokenAsync(host, account.UserName, password);
        await AttackAsync(host, account.UserName);

        await using var owner = await RawSocketClient.JoinAsync(host);
        var login = await owner.RequestAsync("userLogin", LoginData(account.UserName, password, token));
        Assert.Null(login["status"]);
        // A credential that was accepted is handed back unchanged rather than replaced, so the
        // device can go on using the one it has stored.
        Assert.Equal(token, (string?)login["data"]!["deviceToken"]);
        // The account must also be signed in on the server, not merely answered without an error.
        Assert.True(host.SignIns.TryGetSession(account.Id, out _));
        // Others stay held back: the owner's success does not clear the failures made elsewhere.
        await using var other = await RawSocketClient.JoinAsync(host);
        Assert.StartsWith("Too many sign-in attempts.",
            (string?)(await other.RequestAsync("userLogin", LoginData(account.UserName, password, null, "device-2")))["message"]);
    }

    /// <summary>
    /// A credential lifts the account's hold but does not stand in for the password, and it has a
    /// failure limit of its own.
    /// </summary>
    [Fact]
    public async Task The_password_is_still_checked_and_a_few_wrong_ones_end_the_credential_standing()
    {
        await using var host = await StartAsync();
        var (account, password) = host.NewUser();
        var token = await SignInForTokenAsync(host, account.UserName, password);
        await AttackAsync(host, account.UserName);

        await using var thief = await RawSocketClient.JoinAsync(host);
        // The two rounds match SignInFailuresPerDeviceCredential in StartAsync and must change
        // with it. Being told that the password is wrong, rather than that there were too many
        // attempts, shows that the credential still counted for both tries.
        for (var i = 0; i < 2; i++)
            Assert.Equal(AccountRequests.WrongCredentialsMessage,
                (string?)(await thief.RequestAsync("userLogin", LoginData(account.UserName, "stolen-" + i, token)))["message"]);
        // Now it is a sign-in like any other, and the account is past its limit.
        Assert.StartsWith("Too many sign-in attempts.",
            (string?)(await thief.RequestAsync("userLogin", LoginData(account.UserName, password, token)))["message"]);
    }

    /// <summary>
    /// Public because the public test method below takes it as a parameter, and C# does not allow a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum Misuse { OtherAccount, OtherDevice, Forged, Replaced, Dropped, Malformed, NotText }

    [Theory]
    [InlineData(Misuse.OtherAccount)] // a credential of another account, stolen or mixed up
    [InlineData(Misuse.OtherDevice)]  // the right account's credential from another device id
    [InlineData(Misuse.Forged)]       // right shape, never issued
    [InlineData(Misuse.Replaced)]     // the device signed in again without it and got a new one
    [InlineData(Misuse.Dropped)]      // the account has signed in on more devices than it keeps
    [InlineData(Misuse.Malformed)]
    [InlineData(Misuse.NotText)]
    public async Task A_credential_that_is_not_the_account_and_device_own_gives_no_standing(Misuse misuse)
    {
        // Keeping two credentials per account lets the Dropped case push one out with only three
        // devices.
        await using var host = await StartAsync(settings: AccountServer.Settings() with { DeviceCredentialsPerAccount = 2 });
        var (account, password) = host.NewUser();
        var (otherAccount, otherPassword) = host.NewUser();
        // This credential belongs to the account on "device-1". Several cases below present it
        // after something else has made it unfit.
        var own = await SignInForTokenAsync(host, account.UserName, password);
        var device = "device-1";
        // OtherAccount signs in on "device-1" too, so only the account differs. Forged has the
        // proper length and therefore has to fail for being unknown, not for its shape. Malformed
        // adds one character to a real credential, and the last arm, NotText, sends a number
        // instead of a string.
        JsonNode? token = misuse switch
        {
            Misuse.OtherAccount => await SignInForTokenAsync(host, otherAccount.UserName, otherPassword),
            Misuse.OtherDevice => own,
            Misuse.Forged => new string('A', DeviceCredentialStore.TokenLength),
            Misuse.Replaced => own,
            Misuse.Dropped => own,
            Misuse.Malformed => own + "=",
            _ => 12345,
        };
        if (misuse == Misuse.OtherDevice) device = "device-2";
        // Signing in again on "device-1" without sending the credential issues a new one, and the
        // copy in token stops working.
        if (misuse == Misuse.Replaced) await SignInForTokenAsync(host, account.UserName, password);
        if (misuse == Misuse.Dropped)
        {
            // The credential used longest ago goes: each sign-in here is a second after the one before.
            var clock = (FakeTimeProvider)host.Settings.SignInClock!;
            // The clock stands still by itself, so without these steps the sign-ins would share
            // one time and none would be the oldest. Here "device-1" is at 0 seconds, "device-2"
            // at 1 and "device-3" at 2, so the credential of "device-1" is dropped.
            clock.Advance(TimeSpan.FromSeconds(1));
            await SignInForTokenAsync(host, account.UserName, password, "device-2");
            clock.Advance(TimeSpan.FromSeconds(1));
            await SignInForTokenAsync(host, account.UserName, password, "device-3");
            // Confirms that one of the three was really removed; otherwise the refusal below could
            // have another cause.
            Assert.Equal(2, host.Services.GetRequiredService<DeviceCredentialStore>().Count(account.Id));
        }
        // Comes after the switch and the extra sign-ins, which carry no credential and would be
        // held back themselves if the attack came first.
        await AttackAsync(host, account.UserName);

        await using var client = await RawSocketClient.JoinAsync(host);
        var data = LoginData(account.UserName, password, null, device);
        // Set here rather than through LoginData, whose token parameter is a string and could not
        // carry the number of the NotText case.
        data["deviceToken"] = token;
        var answer = await client.RequestAsync("userLogin", data);
        Assert.Equal("error", (string?)answer["status"]);
        // A number makes the whole request invalid. The other cases are well-formed requests that
        // are treated as if they had brought no credential, so they meet the account's hold.
        Assert.StartsWith(misuse == Misuse.NotText ? "The sign-in request is not valid" : "Too many sign-in attempts.", (string?)answer["message"]);
        // The password sent was right, so a session here would mean that the unfit credential had
        // been honoured.
        Assert.False(host.SignIns.TryGetSession(account.Id, out _));
    }

    [Fact]
    public async Task A_known_device_goes_ahead_of_a_full_password_queue()
    {
        // One worker and one waiting place are the smallest pool that can be filled: one job runs,
        // one waits, and the next is refused.
        await using var host = await StartAsync(settings: AccountServer.Settings() with { PasswordWorkers = 1, PasswordQueueLimit = 1 });
        var (account, password) = host.NewUser();
        // Must come before the worker is held, because this sign-in needs the worker to check its
        // password.
        var token = await SignInForTokenAsync(host, account.UserName, password);
        var pool = host.Services.GetRequiredService<PasswordWorkPool>();
        using var held = HeldPasswordWorker.Hold(pool);

        await using var waiting = await RawSocketClient.JoinAsync(host);
        await using var refused = await RawSocketClient.JoinAsync(host);
        await using var owner = await RawSocketClient.JoinAsync(host);
        // Sent without awaiting the answer, which cannot come while the only worker is held.
        await waiting.SendRequestAsync("userLogin", AccountServer.LoginData("demo", AccountServer.DemoPassword));
        // Requests on different connections have no fixed order, so the test waits until this one
        // has the waiting place before it sends the next.
        await Until(() => pool.Queued == 1, "the sign-in did not reach the password queue");
        Assert.Equal(AccountRequests.BusyMessage,
            (string?)(await refused.RequestAsync("userLogin", AccountServer.LoginData("demo", AccountServer.DemoPassword)))["message"]);
        await owner.SendRequestAsync("userLogin", LoginData(account.UserName, password, token));
        // The count reaches 2 although the limit is 1: the known device is taken in where the demo
        // sign-in just before was turned away.
        await Until(() => pool.Queued == 2, "the known device's sign-in was not queued");

        await held.ReleaseAsync();
        Assert.Null((await owner.NextResAsync("userLogin"))["status"]);
        // The sign-in that was already waiting kept its place and is served as well.
        Assert.Null((await waiting.NextResAsync("userLogin"))["status"]);
    }

    [Fact]
    public async Task Only_the_credential_hash_is_stored_with_its_account_device_and_times()
    {
        await using var host = await StartAsync();
        var clock = (FakeTimeProvider)host.Settings.SignInClock!;
        var (account, password) = host.NewUser();
        // The clock is fake and does not run, so the stored time can be compared for exact
        // equality later.
        var issuedAt = clock.GetUtcNow();
        var token = await SignInForTokenAsync(host, account.UserName, password);
        // Puts five minutes between issue and reuse, so that the created and last-used times can
        // be told apart.
        clock.Advance(TimeSpan.FromMinutes(5));
        await using (var client = await RawSocketClient.JoinAsync(host))
            Assert.Null((await client.RequestAsync("userLogin", LoginData(account.UserName, password, token)))["status"]);

        using var connection = host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // There is no filter on purpose of the checks below: the table must hold exactly one row,
        // and the second Read has to return false because reusing a credential updates its row
        // instead of adding another.
        command.CommandText = "SELECT token_hash, account_id, device_id, created_at, last_used_at FROM device_credentials";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal((DeviceCredentialStore.Hash(token), account.Id, "device-1"), (reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        Assert.Equal(issuedAt, DateTimeOffset.Parse(reader.GetString(3), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(issuedAt.AddMinutes(5), DateTimeOffset.Parse(reader.GetString(4), System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(reader.Read());
        reader.Close();
        // Closes the idle pooled connections, which would otherwise keep the database file open
        // while it is read as raw bytes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var file = Path.Combine(host.DataDirectory, Ludo.Server.Storage.LudoDatabase.FileName);
        // Latin-1 maps each byte to one character, so the whole binary file can be searched for
        // the credential's text, wherever it might lie.
        Assert.DoesNotContain(token, System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file)));
    }

    [Fact]
    public async Task The_credential_never_reaches_the_log()
    {
        var log = new CapturingLoggerProvider();
        string token;
        // The block ends by disposing the host, so the log is examined only after the server has
        // stopped. The token is declared outside because the checks need it afterwards.
        await using (var host = await StartAsync(log))
        {
            var (account, password) = host.NewUser();
            token = await SignInForTokenAsync(host, account.UserName, password);
            await using var client = await RawSocketClient.JoinAsync(host);
            Assert.Null((await client.RequestAsync("userLogin", LoginData(account.UserName, password, token)))["status"]);
            // A wrong password sent with a real credential covers what is logged on the failure
            // path too.
            Assert.Equal(AccountRequests.WrongCredentialsMessage,
                (string?)(await client.RequestAsync("userLogin", LoginData(account.UserName, "wrong", token)))["message"]);
        }
        var lines = log.Lines;
        Assert.Contains(lines, l => l.Contains("\"deviceToken\":\"***\"")); // the traffic is logged, masked
        // Shows that the credential was recognised. Without it, the absence of the token from the
        // log would prove little.
        Assert.Contains(lines, l => l.Contains("(known device)"));
        Assert.DoesNotContain(lines, l => l.Contains(token) || l.Contains(DeviceCredentialStore.Hash(token)));
    }

    /// <summary>
    /// Polls the condition and yields between tries so that other work can run. Time is measured
    /// with a real stopwatch because the server's clock stands still; after DefaultWait it throws
    /// with the given text instead of hanging.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > RawSocketClient.DefaultWait) throw new TimeoutException(what);
            await Task.Yield();
        }
    }
}
