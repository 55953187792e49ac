/*
 * Exercises sign-in, sign-out and table rejoining over real socket connections, checking both what
 * arrives on the wire and what the server then holds. The tests of the first class share one
 * running host through the class fixture, so those that look at a session or seat either create a
 * fresh user or compare connection ids. A typical test joins with a RawSocketClient, sends a
 * request, reads the answers in order of arrival and then asks Host.SignIns, Host.Seats or
 * Host.Accounts. The log test starts a host of its own, since it needs the debug log and a
 * capturing logger provider.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Protocol;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Accounts;

/// <summary>"userLogin", "appLogout", "multiLogin" and "RJT" over real connections.</summary>
public sealed class SignInTests(AccountServerFixture fixture) : IClassFixture<AccountServerFixture>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test but passes in the same fixture, so
    /// accounts, seats and sessions left by one test are still on the host for the next.
    /// </summary>
    private LudoServerHost Host => fixture.Host;

    /// <summary>
    /// Reads with unnamed NextResAsync calls instead of using SignInAsync, so that an extra or
    /// misplaced answer shows up as a wrong name in the compared sequence.
    /// </summary>
    [Fact]
    public async Task The_demo_account_signs_in_with_its_profile_then_gets_the_banner_and_then_the_table_list()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SendRequestAsync("userLogin", AccountServer.LoginData("demo", "demo1234"));

        // The three answers arrive in this order, nothing between them.
        var login = await client.NextResAsync();
        var banner = await client.NextResAsync();
        var tables = await client.NextResAsync();
        Assert.Equal(["userLogin", "updateAdminMassage", "tableList"], new[] { login, banner, tables }.Select(r => (string?)r["en"]));

        var demo = Host.Accounts.FindByUserName("demo")!;
        var data = login["data"]!.AsObject();
        // The indexer yields null for an absent key, so null here stands for success; refusals
        // carry "status":"error".
        Assert.Null(login["status"]);
        // Comparing the keys as a sequence pins their order as well as their presence. The demo
        // account must hold no seat here, because a seated user's profile gets "tbid" as an extra
        // last key.
        Assert.Equal(["_id", "userId", "userName", "firstName", "lastName", "pp", "country", "chips", "bonusChips", "isGameReg", "config", "ult", "password",
                "withdrawable", "deviceToken"],
            data.Select(p => p.Key));
        Assert.Matches("^[0-9a-f]{24}$", (string?)data["_id"]);
        Assert.Equal(demo.Id, (string?)data["_id"]);
        Assert.Matches("^LD[0-9]+$", (string?)data["userId"]);
        Assert.Equal("demo", (string?)data["userName"]);
        Assert.Equal("avatars/" + demo.Id + ".png", (string?)data["pp"]);
        Assert.Equal("in", (string?)data["country"]);
        // These are exact amounts on the shared host, so a test that changed the demo account's
        // chips or bonus chips would break them.
        Assert.Equal(5000, (double)data["chips"]!);
        Assert.Equal(500, (double)data["bonusChips"]!);
        Assert.Equal(1, (int)data["isGameReg"]!);
        Assert.Equal("login", (string?)data["ult"]);
        Assert.Equal("demo1234", (string?)data["password"]);
        // At 6 bits a character, 42 characters hold 252 bits and 43 hold 258, so 43 is the
        // unpadded length of 32 bytes in URL-safe base64.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", (string?)data["deviceToken"]); // 256 random bits

        var config = data["config"]!.AsObject();
        Assert.Equal(["av", "iv", "min_deposit", "max_deposit", "min_withdraw", "max_withdraw", "privateBet", "privateCommission", "privateBonusPer", "isPaytm", "kyc"], config.Select(p => p.Key));
        Assert.Equal("[10,50,100,500,1000]", config["privateBet"]!.ToJsonString());
        Assert.Equal(100, (double)config["min_deposit"]!);
        Assert.Equal(10000, (double)config["max_deposit"]!);
        Assert.Equal("""{"hoderName":"","bankName":"","bankAcNum":"","ifsc":"","paytmNumber":""}""", config["kyc"]!.ToJsonString());

        Assert.Null(banner["status"]);
        Assert.Equal(Host.Lobby.AdminMessage, (string?)banner["data"]!["msg"]);
        // The banner must repeat the config of the sign-in answer. Comparing the serialised text
        // makes a different key order fail too.
        Assert.Equal(config.ToJsonString(), banner["data"]!["config"]!.ToJsonString());

        Assert.Null(tables["status"]);
        var list = tables["data"]!.AsArray();
        Assert.Equal(10, list.Count);
        Assert.All(list, t => Assert.Equal(["_id", "ms", "cd", "commission", "bonusPer", "tblBootedAmount", "botsAllowed"], t!.AsObject().Select(p => p.Key)));
        // Five amounts, each with "ms" 2 and then 4, make the ten entries. The sequence is
        // compared as it stands, so the list must arrive sorted by amount and then by "ms".
        Assert.Equal([(2, 10.0), (4, 10), (2, 50), (4, 50), (2, 100), (4, 100), (2, 500), (4, 500), (2, 1000), (4, 1000)],
            list.Select(t => ((int)t!["ms"]!, (double)t["tblBootedAmount"]!)));
        Assert.All(list, t => Assert.Equal(10, (double)t!["bonusPer"]!));
        // A repeated id would bring the distinct count below 10.
        Assert.Equal(10, list.Select(t => (string?)t!["_id"]).Distinct().Count());
    }

    /// <summary>
    /// The lookup has to ignore letter case, and the answer has to carry the stored spelling and
    /// not the one that was typed.
    /// </summary>
    [Fact]
    public async Task A_user_name_in_other_letters_signs_in_as_the_stored_name()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        var (login, _, _) = await client.SignInAsync(account.UserName.ToUpperInvariant(), password);
        Assert.Equal(account.UserName, (string?)login["data"]!["userName"]);
        Assert.Equal(account.Id, (string?)login["data"]!["_id"]);
    }

    [Fact]
    public async Task An_encrypted_sign_in_is_answered_encrypted_with_the_same_three_messages()
    {
        // The host has to work with this same key and IV, or neither the request nor the answers
        // below could be read.
        var cipher = new PayloadCipher(TestCipher.Key, TestCipher.Iv);
        await using var client = await RawSocketClient.JoinAsync(Host);
        var envelope = new JsonObject { ["en"] = "userLogin", ["data"] = AccountServer.LoginData("demo", "demo1234") };
        // The whole envelope, its "en" name included, goes inside the cipher text, so the event is
        // emitted directly and its outer object holds nothing but "data".
        await client.EmitAsync("req", new JsonObject { ["data"] = cipher.Encrypt(envelope.ToJsonString()) });

        var names = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            var wrapper = (await client.NextEventAsync("res"))!.AsObject();
            // The exact key list shows that no readable "en", "status" or "message" stands beside
            // the cipher text. Each answer is decrypted on its own.
            Assert.Equal(["data"], wrapper.Select(p => p.Key));
            names.Add((string?)JsonNode.Parse(cipher.Decrypt((string)wrapper["data"]!))!["en"]);
        }
        Assert.Equal(["userLogin", "updateAdminMassage", "tableList"], names);
    }

    /// <summary>
    /// Both refusals are compared as whole JSON texts, so nothing in the answer tells a caller
    /// whether the user name exists.
    /// </summary>
    [Fact]
    public async Task A_wrong_password_and_an_unknown_user_get_the_same_answer()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        var wrong = await client.RequestAsync("userLogin", AccountServer.LoginData("demo", "not-the-password"));
        // The GUID keeps this name from matching an account, whatever other tests have registered
        // on the shared host.
        var unknown = await client.RequestAsync("userLogin", AccountServer.LoginData("nobody-" + Guid.NewGuid().ToString("N"), "demo1234"));

        Assert.Equal("""{"en":"userLogin","data":{},"status":"error","message":"The user name or password is incorrect."}""", wrong.ToJsonString());
        Assert.Equal(wrong.ToJsonString(), unknown.ToJsonString());
        // Another test may have left the demo account signed in through its own connection, so
        // this fails only when the session found is this very connection.
        Assert.False(Host.SignIns.TryGetSession(Host.Accounts.FindByUserName("demo")!.Id, out var s) && s.Id == client.SessionId);
    }

    /// <summary>
    /// Absent, null and empty values count as not entered and ask for the field, while a number,
    /// object, array or boolean is refused by type with the field's name. The user name is judged
    /// first: {} lacks both fields and gets the user name message. The last two rows have a correct
    /// name and password and are still refused for a mistyped extra field.
    /// </summary>
    public static TheoryData<string, string> MalformedSignIns => new()
    {
        { """{}""", "Please enter your user name." },
        { """{"password":"demo1234"}""", "Please enter your user name." },
        { """{"userName":"","password":"demo1234"}""", "Please enter your user name." },
        { """{"userName":"demo"}""", "Please enter your password." },
        { """{"userName":"demo","password":null}""", "Please enter your password." },
        { """{"userName":"demo","password":""}""", "Please enter your password." },
        { """{"userName":5,"password":"demo1234"}""", "The sign-in request is not valid: \"userName\" must be text." },
        { """{"userName":{"$ne":""},"password":"demo1234"}""", "The sign-in request is not valid: \"userName\" must be text." },
        { """{"userName":"demo","password":["demo1234"]}""", "The sign-in request is not valid: \"password\" must be text." },
        { """{"userName":"demo","password":1234}""", "The sign-in request is not valid: \"password\" must be text." },
        { """{"userName":"demo","password":"demo1234","fid":7}""", "The sign-in request is not valid: \"fid\" must be text." },
        { """{"userName":"demo","password":"demo1234","DeviceId":true}""", "The sign-in request is not valid: \"DeviceId\" must be text." },
    };

    [Theory]
    [MemberData(nameof(MalformedSignIns))]
    public async Task A_sign_in_with_missing_or_wrongly_typed_fields_gets_a_clear_refusal_and_the_connection_carries_on(string data, string message)
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        var answer = await client.RequestAsync("userLogin", JsonNode.Parse(data)!.AsObject());

        Assert.Equal("error", (string?)answer["status"]);
        Assert.Equal(message, (string?)answer["message"]);
        // The refusal must not cost the client its connection, and the echoed heartbeat proves
        // that the server still reads from it and writes to it.
        await client.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync(f => f.StartsWith("42[\"hb\"", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Signing_in_elsewhere_signs_the_older_connection_out_with_multiLogin_and_leaves_it_open()
    {
        var (account, password) = Host.NewUser();
        await using var older = await RawSocketClient.JoinAsync(Host);
        await using var newer = await RawSocketClient.JoinAsync(Host);
        await older.SignInAsync(account.UserName, password);

        // This sign-in is what makes the server push "multiLogin" to the older connection, which
        // has sent nothing in between.
        await newer.SignInAsync(account.UserName, password);

        Assert.Equal("""{"en":"multiLogin","data":{}}""", (await older.NextResAsync("multiLogin")).ToJsonString());
        // The lookup goes from account to session and gives back a single one, so its id tells
        // which connection now holds the user.
        Assert.True(Host.SignIns.TryGetSession(account.Id, out var session));
        Assert.Equal(newer.SessionId, session.Id);

        // The older socket stays open but is signed out: what needs a user is refused there.
        Host.Seats.Seat(account.Id, "table-1");
        // The user is seated first so that the seat can serve as evidence. A signed-in "RJT" for a
        // table that is not running clears the seat, so a seat that is still there shows the
        // request was refused before it reached that step.
        var rejoin = await older.RequestAsync("RJT", new JsonObject { ["_id"] = account.Id, ["tbid"] = "table-1" });
        Assert.Equal("""{"en":"RJT","data":{},"status":"error","message":"Please sign in first."}""", rejoin.ToJsonString());
        Assert.True(Host.Seats.TryGetTable(account.Id, out _)); // and it changed nothing for the user
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, older.State);

        // Signing out there does not sign out the newer connection.
        Assert.Equal("""{"en":"appLogout","data":{}}""", (await older.RequestAsync("appLogout", new JsonObject())).ToJsonString());
        Assert.True(Host.SignIns.TryGetSession(account.Id, out session));
        Assert.Equal(newer.SessionId, session.Id);
    }

    /// <summary>
    /// Proves an absence by order instead of by waiting for a timeout: the heartbeat is sent after
    /// both sign-ins, so a "multiLogin" caused by the second one would arrive before the echo.
    /// </summary>
    [Fact]
    public async Task Signing_in_again_on_the_same_connection_sends_no_multiLogin()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);
        await client.SignInAsync(account.UserName, password);

        await client.EmitAsync("hb", new JsonObject());
        // The filter accepts either frame and returns whichever comes first. Waiting for the
        // heartbeat alone would skip over a "multiLogin" and hide it.
        var next = await client.NextAsync(f => f.StartsWith("42[\"hb\"", StringComparison.Ordinal) || f.StartsWith(AccountServer.ResPrefix("multiLogin")));
        Assert.Equal("42[\"hb\",{}]", next);
        // Looks from connection to user, the reverse of TryGetSession. Single also fails the test
        // if the client's id is missing from the host's sessions or occurs twice.
        Assert.True(Host.SignIns.TryGetUser(Host.Sessions.Single(s => s.Id == client.SessionId), out var user));
        Assert.Equal(account.Id, user.AccountId);
    }

    [Fact]
    public async Task AppLogout_signs_out_and_answers_appLogout_and_a_signed_out_connection_is_refused_what_needs_a_user()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);

        Assert.Equal("""{"en":"appLogout","data":{}}""", (await client.RequestAsync("appLogout", new JsonObject())).ToJsonString());
        Assert.False(Host.SignIns.TryGetSession(account.Id, out _));
        // The empty body lacks both "_id" and "tbid", yet the answer is about signing in, so the
        // check for a user comes before the one for the fields.
        Assert.Equal("Please sign in first.", (string?)(await client.RequestAsync("RJT", new JsonObject()))["message"]);
        // Asking again changes nothing and gets the same answer, so the client can always get back to its sign-in screen.
        Assert.Equal("""{"en":"appLogout","data":{}}""", (await client.RequestAsync("appLogout", new JsonObject())).ToJsonString());

        // Signing in again works on the same connection.
        await client.SignInAsync(account.UserName, password);
        Assert.True(Host.SignIns.TryGetSession(account.Id, out _));
    }

    [Fact]
    public async Task A_closed_connection_is_signed_out()
    {
        var (account, password) = Host.NewUser();
        // Declared without "await using" because closing the connection is the step under test and
        // has to happen at a chosen point.
        var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);
        // The wait is set up before the close, so that the sign-out cannot take place while nobody
        // is listening for it.
        var signedOut = Host.WaitSignedOutAsync(client.SessionId!);

        await client.DisposeAsync();

        // The server notices the close in its own time, so the session is checked only after the
        // sign-out has been reported.
        var e = await signedOut;
        Assert.Equal(SignOutReason.ConnectionClosed, e.Reason);
        Assert.Equal(account.Id, e.User.AccountId);
        Assert.False(Host.SignIns.TryGetSession(account.Id, out _));
    }

    [Fact]
    public async Task A_seated_user_gets_tbid_and_RJT_clears_the_seat_of_a_table_that_no_longer_runs()
    {
        var (account, password) = Host.NewUser();
        // Writes the seat straight into the host without starting a table, which produces a seat
        // whose table does not run.
        Host.Seats.Seat(account.Id, "0123456789abcdef01234567");
        await using var client = await RawSocketClient.JoinAsync(Host);

        var (login, _, _) = await client.SignInAsync(account.UserName, password);
        Assert.Equal("0123456789abcdef01234567", (string?)login["data"]!["tbid"]);
        // The optional key comes after the fixed ones, so the field order of an unseated profile
        // stays the same.
        Assert.Equal("tbid", login["data"]!.AsObject().Last().Key);

        var rejoin = await client.RequestAsync("RJT", new JsonObject { ["_id"] = account.Id, ["tbid"] = "0123456789abcdef01234567" });
        Assert.Equal("""{"en":"RJT","data":{},"status":"error","message":"The table is no longer running."}""", rejoin.ToJsonString());
        Assert.False(Host.Seats.TryGetTable(account.Id, out _));

        var (again, _, _) = await client.SignInAsync(account.UserName, password);
        // ContainsKey tells an absent key from one that is present with a null value; the key has
        // to be gone.
        Assert.False(again["data"]!.AsObject().ContainsKey("tbid"));
    }

    [Fact]
    public async Task A_failed_sign_in_signs_the_connection_out()
    {
        var (account, password) = Host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.SignInAsync(account.UserName, password);

        // The failed attempt is made on a connection that is already signed in. It ends the
        // session that was there instead of leaving the earlier user in place.
        Assert.Equal("error", (string?)(await client.RequestAsync("userLogin", AccountServer.LoginData(account.UserName, "wrong-password")))["status"]);
        Assert.False(Host.SignIns.TryGetSession(account.Id, out _));
    }
}

/// <summary>What sign-ins leave in the log.</summary>
public sealed class SignInLogTests
{
    /// <summary>
    /// Makes one successful, one failed and one refused sign-in, then searches the captured lines
    /// both for what must be there and for what must not.
    /// </summary>
    [Fact]
    public async Task Sign_ins_are_logged_with_name_result_and_connection_and_no_password_appears_even_in_the_debug_log()
    {
        var log = new CapturingLoggerProvider();
        string? connectionId;
        await using (var host = await AccountServer.StartAsync(AccountServer.Settings() with { DebugLog = true }, b => b.AddProvider(log)))
        {
            var (account, password) = host.NewUser();
            // Makes sure the new user's password is a secret of its own, so the last check looks
            // for separate strings.
            Assert.DoesNotContain("demo1234", password);
            await using var client = await RawSocketClient.JoinAsync(host);
            connectionId = client.SessionId;
            await client.SignInAsync(account.UserName, password);
            await client.RequestAsync("userLogin", AccountServer.LoginData("demo", "Wrong-Secret-9"));
            await client.RequestAsync("userLogin", AccountServer.LoginData("line\nbreak", "Wrong-Secret-9"));

            // The lines are read after the third answer has arrived, when the three sign-ins have
            // been dealt with.
            var lines = log.Lines;
            Assert.Contains(lines, l => l.Contains($"Sign-in of \"{account.UserName}\"") && l.Contains("succeeded") && l.Contains(connectionId!));
            Assert.Contains(lines, l => l.Contains("Sign-in of \"demo\"") && l.Contains("failed") && l.Contains(connectionId!));
            Assert.Contains(lines, l => l.Contains("Sign-in of \"line\\u000abreak\"") && l.Contains("refused"));
            // This line also shows that requests really were logged in debug detail. Without it,
            // the search for secrets below would pass on a log that holds no requests.
            Assert.Contains(lines, l => l.Contains("en=userLogin") && l.Contains("\"password\":\"***\""));
            Assert.DoesNotContain(lines, l => l.Contains(password) || l.Contains("Wrong-Secret-9") || l.Contains("demo1234") || l.Contains(AccountServer.AdminTokenValue));
        }
    }
}
