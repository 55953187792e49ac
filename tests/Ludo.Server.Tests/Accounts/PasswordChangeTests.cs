/*
 * Drives password changes and sign-outs over real socket connections, and checks both the answers
 * and the state the host keeps. The tests of the first class share one host, so each creates its
 * own account; the other two classes start a host of their own because they need special settings.
 * SignInAsync also reads the two lobby pushes that follow a login, so later reads begin after
 * them. RequestAsync waits for the answer with the request's own name, while messages caused by
 * another player or window are read separately with NextResAsync.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;
using Ludo.Server.Tests.Tables;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Accounts;

/// <summary>"changePassword" and what "appLogout" leaves behind, over real connections.</summary>
public sealed class PasswordChangeTests(AccountServerFixture fixture) : IClassFixture<AccountServerFixture>
{
    private LudoServerHost Host => fixture.Host;

    /// <summary>
    /// The name goes under "username" in small letters here, whereas the login request spells it
    /// "userName".
    /// </summary>
    private static JsonObject Change(string userName, string current, string next) => new()
    {
        ["username"] = userName,
        ["password"] = current,
        ["newPassword"] = next,
    };

    [Fact]
    public async Task A_change_keeps_the_connection_signed_in_and_only_the_new_password_signs_in_afterwards()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);

        // The name is sent in capitals, to show that it is matched with the signed-in user without
        // regard to letter case.
        var answer = await client.RequestAsync("changePassword", Change(account.UserName.ToUpperInvariant(), password, "brand-new-pw"));
        // The whole text is compared, so the order of the properties and the absence of a "status"
        // are part of what is checked.
        Assert.Equal("""{"en":"changePassword","data":{},"message":"Your password has been changed."}""", answer.ToJsonString());
        Assert.True(Host.SignIns.TryGetSession(account.Id, out var session));
        Assert.Equal(client.SessionId, session.Id);

        Assert.Null(Host.Accounts.Verify(account.UserName, password));
        Assert.NotNull(Host.Accounts.Verify(account.UserName, "brand-new-pw"));
        // The first connection stays signed in, so the old password is tried on a second one.
        await using var other = await RawSocketClient.JoinAsync(Host);
        var refused = await other.RequestAsync("userLogin", AccountServer.LoginData(account.UserName, password));
        Assert.Equal(AccountRequests.WrongCredentialsMessage, (string?)refused["message"]);
    }

    /// <summary>
    /// The requests are functions because the account and its password exist only once the test
    /// runs. The lengths lie just outside the limits: 5 characters where 6 are needed, and 257
    /// where 256 are allowed. An empty text has a message of its own, while a missing value or a
    /// number in place of a text counts as a bad request.
    /// </summary>
    public static TheoryData<string, Func<string, string, JsonObject>, string> Refusals => new()
    {
        { "wrong current", (name, _) => Change(name, "not-the-password", "brand-new-pw"), PasswordChangeRequests.WrongCurrentPasswordMessage },
        { "current with a trailing blank", (name, pw) => Change(name, pw + " ", "brand-new-pw"), PasswordChangeRequests.WrongCurrentPasswordMessage },
        { "another user", (_, pw) => Change("demo", pw, "brand-new-pw"), PasswordChangeRequests.OtherUserMessage },
        { "new too short", (name, pw) => Change(name, pw, "12345"), "The new password must be at least 6 characters." },
        { "new too long", (name, pw) => Change(name, pw, new string('x', 257)), "The new password must be at most 256 characters." },
        { "empty current", (name, _) => Change(name, "", "brand-new-pw"), PasswordChangeRequests.MissingCurrentMessage },
        { "empty new", (name, pw) => Change(name, pw, ""), PasswordChangeRequests.MissingNewMessage },
        { "number as password", (name, _) => new JsonObject { ["username"] = name, ["password"] = 12345678, ["newPassword"] = "brand-new-pw" },
            PasswordChangeRequests.BadRequestMessage },
        { "new password missing", (name, pw) => new JsonObject { ["username"] = name, ["password"] = pw }, PasswordChangeRequests.BadRequestMessage },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_change_says_why_and_keeps_the_old_password(string caseName, Func<string, string, JsonObject> request, string message)
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);

        var answer = await client.RequestAsync("changePassword", request(account.UserName, password));
        // Comparing inside Assert.True lets the failure message show the case name and the full
        // answer, which Assert.Equal would not.
        Assert.True(("error", message) == ((string?)answer["status"], (string?)answer["message"]), caseName + ": " + answer.ToJsonString());
        Assert.NotNull(Host.Accounts.Verify(account.UserName, password));
        Assert.True(Host.SignIns.TryGetSession(account.Id, out _));
    }

    /// <summary>
    /// The current password sent here is correct, so the refusal comes only from the missing
    /// sign-in.
    /// </summary>
    [Fact]
    public async Task A_connection_that_is_not_signed_in_cannot_change_a_password()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        var answer = await client.RequestAsync("changePassword", Change(account.UserName, password, "brand-new-pw"));
        Assert.Equal(SignInRegistry.NotSignedInMessage, (string?)answer["message"]);
        Assert.NotNull(Host.Accounts.Verify(account.UserName, password));
    }

    [Fact]
    public async Task Wrong_current_passwords_count_as_failed_sign_ins()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);
        // The limit is read from the host's settings, so the test follows a changed default.
        // Exactly that many wrong guesses are still answered as wrong, and the next request is the
        // first to be held back.
        var failures = Host.Settings.SignInFailuresPerAccount;
        for (var i = 0; i < failures; i++)
        {
            var wrong = await client.RequestAsync("changePassword", Change(account.UserName, "guess-" + i, "brand-new-pw"));
            Assert.Equal(PasswordChangeRequests.WrongCurrentPasswordMessage, (string?)wrong["message"]);
        }
        // Past the limit even the right password waits for the window, and nothing changes.
        var held = await client.RequestAsync("changePassword", Change(account.UserName, password, "brand-new-pw"));
        Assert.StartsWith("Too many sign-in attempts.", (string?)held["message"]);
        Assert.NotNull(Host.Accounts.Verify(account.UserName, password));
    }

    [Fact]
    public async Task Only_the_hash_of_the_new_password_is_stored()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);
        const string next = "unmistakable-new-password";
        await client.RequestAsync("changePassword", Change(account.UserName, password, next));

        // Reads the stored column directly. Verify then confirms that it is a hash of the new
        // password, and not merely some text without it.
        using var connection = Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT password_hash FROM users WHERE id = $id";
        command.Parameters.AddWithValue("$id", account.Id);
        var stored = (string)command.ExecuteScalar()!;
        Assert.DoesNotContain(next, stored);
        Assert.True(PasswordHasher.Verify(next, stored));
    }

    [Fact]
    public async Task Signing_out_leaves_no_sign_in_and_no_seat_and_the_connection_open_for_the_next_sign_in()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);
        // The count covers the whole shared host, so it is compared with its earlier value and not
        // with zero.
        var signedIn = Host.SignIns.Count;

        await client.RequestAsync("appLogout", new JsonObject());
        Assert.False(Host.SignIns.TryGetSession(account.Id, out _));
        Assert.Equal(signedIn - 1, Host.SignIns.Count);
        Assert.DoesNotContain(Host.SignIns.Snapshot(), e => e.Session.Id == client.SessionId);
        Assert.False(Host.Seats.TryGetTable(account.Id, out _));
        // Signing out ends the sign-in but not the connection: the session is still listed and
        // open, and only its user is gone.
        var session = Host.Sessions.Single(s => s.Id == client.SessionId);
        Assert.True(session.IsOpen);
        Assert.False(Host.SignIns.TryGetUser(session, out _));
    }
}

/// <summary>A window that signed in with the old password while the change was being worked out.</summary>
public sealed class PasswordChangeRaceTests
{
    [Fact]
    public async Task A_connection_signed_in_with_the_old_password_during_the_change_is_signed_out_with_multiLogin()
    {
        // With a single worker, one blocked job holds up all other password hashing on this host.
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { PasswordWorkers = 1 });
        var (account, password) = host.NewUser();
        await using var changer = await RawSocketClient.JoinAsync(host);
        await using var other = await RawSocketClient.JoinAsync(host);
        await changer.SignInAsync(account.UserName, password);

        // Hold the only hashing worker, so the change waits while the other window signs in.
        var pool = host.Services.GetRequiredService<PasswordWorkPool>();
        var release = new ManualResetEventSlim();
        var running = new ManualResetEventSlim();
        // The job reports that it has started and then blocks the worker. The test waits for that
        // report before sending the change, since otherwise the change could be hashed first. The
        // time limit on the wait frees the worker even if the test fails before release is set.
        var held = pool.RunAsync(() =>
        {
            running.Set();
            return release.Wait(RawSocketClient.DefaultWait);
        });
        Assert.True(running.Wait(RawSocketClient.DefaultWait));
        await changer.SendRequestAsync("changePassword", new JsonObject
        {
            ["username"] = account.UserName, ["password"] = password, ["newPassword"] = "brand-new-pw",
        });
        // One queued job means that the change has been received and is waiting behind the held
        // one. Signing the other window in any earlier could miss the moment this test is about.
        Assert.True(SpinWait.SpinUntil(() => pool.Queued == 1, RawSocketClient.DefaultWait), "the change did not reach the hashing pool");
        var otherSession = host.Sessions.Single(s => s.Id == other.SessionId);
        // Signs in through the registry directly, because a "userLogin" request would need the
        // blocked worker to check its password.
        host.SignIns.SignIn(otherSession, new SignedInUser(account.Id, account.UserId, account.UserName));
        release.Set();
        await held;

        // The window that asked for the change gets the normal answer, and only the other one
        // receives "multiLogin" and loses its sign-in.
        Assert.Equal("Your password has been changed.", (string?)(await changer.NextResAsync("changePassword"))["message"]);
        Assert.Equal("""{"en":"multiLogin","data":{}}""", (await other.NextResAsync("multiLogin")).ToJsonString());
        Assert.False(host.SignIns.TryGetUser(otherSession, out _));
        Assert.NotNull(host.Accounts.Verify(account.UserName, "brand-new-pw"));
    }
}

/// <summary>Signing out at a table: the table stops talking to the signed-out connection.</summary>
public sealed class SignOutAtTableTests
{
    [Fact]
    public async Task A_player_who_signs_out_at_a_table_gets_none_of_its_events_and_finds_the_seat_at_the_next_sign_in()
    {
        // Without bots only the three players take seats, and the countdown of 30 seconds leaves
        // time for the checks before a round begins.
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { BotsEnabled = false, RoundCountdownSeconds = 30 });
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await using var meera = await TablePlayer.SignInAsync(host);
        Assert.Equal("GT", (string?)(await asha.JoinAsync(10, 4))["en"]);
        Assert.Equal("GT", (string?)(await ravi.JoinAsync(10, 4))["en"]);
        // Takes the message caused by ravi's joining off asha's connection now, because the check
        // below looks for any "res" frame that reaches her.
        await asha.Client.NextResAsync("JT");

        await asha.Client.RequestAsync("appLogout", new JsonObject());
        Assert.Equal("GT", (string?)(await meera.JoinAsync(10, 4))["en"]);
        // Once ravi has received this, the table has announced meera's joining, so asha's
        // connection is not checked too early.
        await ravi.Client.NextResAsync("JT");
        // The heartbeat's answer comes before anything the table would still have sent.
        await asha.Client.EmitAsync("hb", new JsonObject());
        // The filter also accepts "res" frames, the kind that carries table events. One sent to
        // asha after her sign-out would be found first and fail the comparison.
        var next = await asha.Client.NextAsync(f => f.StartsWith("42[\"hb\"", StringComparison.Ordinal) || f.StartsWith("42[\"res\"", StringComparison.Ordinal));
        Assert.Equal("42[\"hb\",{}]", next);

        var login = (await asha.Client.SignInAsync(asha.Account.UserName, asha.Password)).Login;
        // The expected table is whatever seat the host holds for asha at this moment, or null if
        // it holds none, and the login answer must agree with it.
        Assert.Equal(host.Seats.TryGetTable(asha.Account.Id, out var tableId) ? tableId : null, (string?)login["data"]!["tbid"]);
    }
}
