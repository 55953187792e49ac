using System.Net;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Sms;

/// <summary>Registration and password recovery as the game does them: the game requests over a real connection and the
/// one-time password through the server's SMS stand-in over HTTP.</summary>
public sealed class RegistrationOverLoopbackTests(RegistrationServerFixture fixture) : IClassFixture<RegistrationServerFixture>
{
    private const string DialCode = "91";
    private LudoServerHost Host => fixture.Host;

    /// <summary>
    /// The caller disposes the client. The five-second timeout turns an endpoint that hangs into a
    /// failed test instead of a stalled run.
    /// </summary>
    private HttpClient NewHttp() => new() { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>
    /// The upper bound is exclusive, so the random part runs from 100000000 to 999999998 and has
    /// nine digits. With the leading 9 that makes ten, the length the server asks for after +91:
    /// 123456789 gives "9123456789".
    /// </summary>
    private static string NewMobile() => "9" + Random.Shared.NextInt64(100_000_000, 999_999_999);

    private static string NewDevice() => "device-" + Guid.NewGuid().ToString("N")[..8];

    private static MobileNumber India(string national) => new(DialCode, national);

    /// <summary>"validateRegister" and "userRegister" as the game sends them; <paramref name="countryCode"/> null leaves
    /// the dial code out, as older games do.</summary>
    private static JsonObject RegisterData(string userName, string mobile, string password = "secret-pw-1", string? countryCode = null)
    {
        // One id fills "fid", "DeviceId" and "SerialNumber". Each call makes a new one, so a test
        // that needs the same device in two requests must build the data once and send copies of
        // it.
        var device = NewDevice();
        var data = new JsonObject
        {
        ["ue"] = "EN",
        ["userName"] = userName,
        ["firstName"] = "Asha",
        ["lastName"] = "Rao",
        ["email"] = "asha@example.com",
        ["mobile"] = mobile,
        ["password"] = password,
        ["fid"] = device,
        ["ult"] = "login",
        ["det"] = "android",
        ["DeviceId"] = device,
        ["SerialNumber"] = device,
        };
        // Leaving the key out is not the same as sending an empty string: without it the number is
        // read as Indian, while an empty dial code is refused as unknown.
        if (countryCode is not null) data["countryCode"] = countryCode;
        return data;
    }

    /// <summary>
    /// Serves both recovery steps: "validateForgot" goes without a new password and "userForgot"
    /// with one. Every call draws a new device id, so the two steps of one recovery carry different
    /// ids and still succeed; the proof hangs on the number, not on the device.
    /// </summary>
    private static JsonObject ForgotData(string mobile, string? newPassword = null, string? countryCode = null)
    {
        var data = new JsonObject { ["ue"] = "EN", ["mobile"] = mobile };
        if (newPassword is not null) data["newPassword"] = newPassword;
        data["fid"] = NewDevice();
        data["ult"] = "login";
        if (countryCode is not null) data["countryCode"] = countryCode;
        return data;
    }

    private static async Task<JsonObject> PostAsync(HttpClient http, string pathAndQuery)
    {
        // The parameters travel in the query string, so the form body is empty.
        using var response = await http.PostAsync(pathAndQuery, new FormUrlEncodedContent([]));
        // Refusals by the SMS service, such as a wrong key or a wrong code, also come with status
        // 200. This check holds for them too, and callers must read "type" in the body to tell
        // success from error.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>
    /// The values go into the URL unescaped, so pass a number of plain digits without a plus sign
    /// and a key without reserved characters.
    /// </summary>
    private static Task<JsonObject> SendCodeAsync(HttpClient http, string fullNumber, string key = ServerSettings.DefaultSmsAuthKey) =>
        PostAsync(http, $"/api/v5/otp?authkey={key}&mobile={fullNumber}&template_id=5f3a9c1e7b2d4a6f8e0c1b3d&otp_length=6");

    private static Task<JsonObject> VerifyCodeAsync(HttpClient http, string fullNumber, string code, string key = ServerSettings.DefaultSmsAuthKey) =>
        PostAsync(http, $"/api/v5/otp/verify?otp={code}&authkey={key}&mobile={fullNumber}");

    private string LatestCode(string fullNumber) =>
        ((StandInOtpGateway)Host.Services.GetRequiredService<IOtpGateway>()).Inbox.First(e => e.Mobile == fullNumber).Code;

    /// <summary>Has the stand-in send a code to the number and verifies it, as the client's two routines do.</summary>
    private Task ProveNumberAsync(HttpClient http, string mobile) => ProveFullNumberAsync(http, DialCode + mobile);

    /// <summary>
    /// Takes dial code and national number joined without a plus sign, which lets tests prove
    /// foreign or made-up numbers. When it returns, one unused verification is waiting for exactly
    /// that string, and the next matching "userRegister" or "userForgot" takes it.
    /// </summary>
    private async Task ProveFullNumberAsync(HttpClient http, string fullNumber)
    {
        Assert.Equal("success", (string?)(await SendCodeAsync(http, fullNumber))["type"]);
        var verified = await VerifyCodeAsync(http, fullNumber, LatestCode(fullNumber));
        Assert.Equal("""{"type":"success","message":"OTP verified success"}""", verified.ToJsonString());
    }

    [Fact]
    public async Task Registering_through_the_sms_service_signs_in_a_new_player_with_the_starting_chips_and_their_history()
    {
        using var http = NewHttp();
        var name = "reg" + Guid.NewGuid().ToString("N")[..8];
        var mobile = NewMobile();
        await using var client = await RawSocketClient.JoinAsync(Host);

        var details = RegisterData(name, mobile);
        // A JsonNode can have just one parent, so each request gets its own copy. The untouched
        // object can then be sent again for the second step and read at the end for its "fid".
        var valid = await client.RequestAsync("validateRegister", (JsonObject)details.DeepClone());
        // An accepted request has no "status" in its answer; a refused one carries "error" there.
        Assert.Null(valid["status"]);
        await ProveNumberAsync(http, mobile);
        // A successful "userRegister" is answered by an event named "userLogin", because
        // registration ends in a sign-in. That is why the request is sent without waiting for a
        // reply of its own name.
        await client.SendRequestAsync("userRegister", (JsonObject)details.DeepClone());
        var login = await client.NextResAsync("userLogin");

        Assert.Null(login["status"]);
        Assert.Equal(name, (string?)login["data"]!["userName"]);
        Assert.Equal(DatabaseSeeder.DemoChips, (double)login["data"]!["chips"]!);
        var account = Host.Accounts.FindByUserName(name)!;
        Assert.Equal((India(mobile), "asha@example.com", DatabaseSeeder.DemoBonusChips), (account.Mobile, account.Email, account.BonusChips));
        Assert.True(Host.SignIns.TryGetSession(account.Id, out _));
        // Up to ten entries are asked for and exactly one must come back, so a second booking of
        // the starting chips would fail here.
        Assert.Equal([ChipLedger.OpeningBalanceType],
            Host.Services.GetRequiredService<ChipLedger>().History(account.Id, 10).Select(r => r.Type));
        Assert.NotNull(Host.Accounts.Verify(name, "secret-pw-1"));
        // The sign-in that ends a registration gives the device its credential like any other.
        Assert.NotNull(Host.Services.GetRequiredService<DeviceCredentialStore>()
            .Find((string)login["data"]!["deviceToken"]!, (string)details["fid"]!, AccountRules.NameKey(name)!));
    }

    [Fact]
    public async Task Recovering_through_the_sms_service_replaces_the_password_and_signs_out_the_old_sign_in()
    {
        using var http = NewHttp();
        var mobile = NewMobile();
        var account = Host.Accounts.Create(new NewAccount("rec" + Guid.NewGuid().ToString("N")[..8], "old-password") { Mobile = India(mobile) });
        // Two connections play two parts: this one holds the sign-in that the reset must end, and
        // the second recovers the account without signing in.
        await using var signedIn = await RawSocketClient.JoinAsync(Host);
        await signedIn.SignInAsync(account.UserName, "old-password");
        await using var client = await RawSocketClient.JoinAsync(Host);

        Assert.Null((await client.RequestAsync("validateForgot", ForgotData(mobile)))["status"]);
        await ProveNumberAsync(http, mobile);
        // The validate step a moment ago proved nothing by itself; the reset passes because the
        // code was verified in between.
        var reset = await client.RequestAsync("userForgot", ForgotData(mobile, "new-password"));

        Assert.Null(reset["status"]);
        Assert.Null(Host.Accounts.Verify(account.UserName, "old-password"));
        Assert.NotNull(Host.Accounts.Verify(account.UserName, "new-password"));
        // Waiting for this message on the old connection comes before the session lookup, so the
        // lookup happens after the sign-out has been announced.
        await signedIn.NextResAsync("multiLogin");
        Assert.False(Host.SignIns.TryGetSession(account.Id, out _));
    }

    [Fact]
    public async Task Without_a_verified_code_neither_registration_nor_reset_changes_anything()
    {
        using var http = NewHttp();
        var mobile = NewMobile();
        // The account owns the first number and nobody owns the second, so reset and registration
        // would both be acceptable apart from the missing proof. That pins the refusals to the
        // verification check.
        var existing = Host.Accounts.Create(new NewAccount("own" + Guid.NewGuid().ToString("N")[..8], "old-password") { Mobile = India(mobile) });
        var newName = "new" + Guid.NewGuid().ToString("N")[..8];
        var freeMobile = NewMobile();
        await using var client = await RawSocketClient.JoinAsync(Host);
        // Taken after the existing account is created, so any later difference comes from the
        // refused registration. xUnit runs the tests of one class one after another, so no other
        // test here adds accounts meanwhile.
        var accountsBefore = Host.Accounts.Count();

        // A code sent but never verified, and a wrong code tried, prove nothing.
        await SendCodeAsync(http, DialCode + mobile);
        await SendCodeAsync(http, DialCode + freeMobile);
        // Codes are six digits, so letters cannot hit the right one by chance.
        Assert.Equal("error", (string?)(await VerifyCodeAsync(http, DialCode + freeMobile, "abcdef"))["type"]);
        var register = await client.RequestAsync("userRegister", RegisterData(newName, freeMobile));
        var reset = await client.RequestAsync("userForgot", ForgotData(mobile, "stolen-password"));

        Assert.Equal(("error", RegistrationRequests.NotVerifiedMessage), ((string?)register["status"], (string?)register["message"]));
        Assert.Equal(("error", RegistrationRequests.NotVerifiedMessage), ((string?)reset["status"], (string?)reset["message"]));
        Assert.Equal(accountsBefore, Host.Accounts.Count());
        // The old password still working shows that the refused reset did not touch the account
        // before it answered.
        Assert.NotNull(Host.Accounts.Verify(existing.UserName, "old-password"));

        // One verification serves one request: the second reset with it is refused.
        await ProveNumberAsync(http, mobile);
        // This reset takes the verification made just above, which leaves nothing for the next
        // request even though number and account are the same.
        Assert.Null((await client.RequestAsync("userForgot", ForgotData(mobile, "first-reset")))["status"]);
        var again = await client.RequestAsync("userForgot", ForgotData(mobile, "second-reset"));
        Assert.Equal(RegistrationRequests.NotVerifiedMessage, (string?)again["message"]);
        // The password of the first reset must still hold; a refused second reset that wrote its
        // password anyway would show up here.
        Assert.NotNull(Host.Accounts.Verify(existing.UserName, "first-reset"));
    }

    /// <summary>Numbers that end in the national number of an Indian account but are other phones: another country's
    /// number with the same national part, and digits put in front of it.</summary>
    public static TheoryData<string> OtherPhonesEndingInTheNumber => new()
    {
        "1",     // +1 and the same ten digits
        "1234",  // digits in front that no dial code has
        "44",
        "9155",  // +91 with more digits in front of the national number
    };

    /// <summary>
    /// Guards against comparing numbers by their ending. Each prefix is put before an account's
    /// number and before a free one, so reset and registration are both tried with a proof that
    /// matches in its last ten digits and nowhere else.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherPhonesEndingInTheNumber))]
    public async Task A_code_proven_for_another_phone_that_ends_in_the_number_resets_nothing_and_registers_nothing(string prefix)
    {
        using var http = NewHttp();
        var mobile = NewMobile();
        var owner = Host.Accounts.Create(new NewAccount("own" + Guid.NewGuid().ToString("N")[..8], "old-password") { Mobile = India(mobile) });
        var freeMobile = NewMobile();
        var newName = "new" + Guid.NewGuid().ToString("N")[..8];
        await using var client = await RawSocketClient.JoinAsync(Host);

        // The attacker owns the other phone: its code really is sent and verified.
        await ProveFullNumberAsync(http, prefix + mobile);
        await ProveFullNumberAsync(http, prefix + freeMobile);
        // With prefix "44" and mobile 9123456789 the proven number is 449123456789, while this
        // request means 919123456789. Leaving the dial code out and sending "91" name the same
        // number, so both forms must be refused.
        var reset = await client.RequestAsync("userForgot", ForgotData(mobile, "stolen-password"));
        var resetIndia = await client.RequestAsync("userForgot", ForgotData(mobile, "stolen-password", countryCode: DialCode));
        var register = await client.RequestAsync("userRegister", RegisterData(newName, freeMobile));

        Assert.Equal(RegistrationRequests.NotVerifiedMessage, (string?)reset["message"]);
        Assert.Equal(RegistrationRequests.NotVerifiedMessage, (string?)resetIndia["message"]);
        Assert.Equal(RegistrationRequests.NotVerifiedMessage, (string?)register["message"]);
        Assert.NotNull(Host.Accounts.Verify(owner.UserName, "old-password"));
        // Looking the name up checks the stored result as well as the answer: a registration that
        // was refused but still saved would be found.
        Assert.Null(Host.Accounts.FindByUserName(newName));
    }

    [Fact]
    public async Task The_dial_code_makes_the_number_so_the_same_digits_abroad_are_another_account_and_recover_only_there()
    {
        using var http = NewHttp();
        var mobile = NewMobile();
        // Created first, so the later registration under +1 meets an existing account with the
        // same ten digits and must not be told that the number is taken.
        var indian = Host.Accounts.Create(new NewAccount("ind" + Guid.NewGuid().ToString("N")[..8], "old-password") { Mobile = India(mobile) });
        var name = "usa" + Guid.NewGuid().ToString("N")[..8];
        await using var client = await RawSocketClient.JoinAsync(Host);

        // The same ten digits under +1 are a phone no account has yet.
        Assert.Null((await client.RequestAsync("validateRegister", RegisterData(name, mobile, countryCode: "1")))["status"]);
        await ProveFullNumberAsync(http, "1" + mobile);
        // Takes the verification of the +1 number, so the recovery further down needs a newly
        // verified code.
        await client.SendRequestAsync("userRegister", RegisterData(name, mobile, countryCode: "1"));
        Assert.Null((await client.NextResAsync("userLogin"))["status"]);
        var american = Host.Accounts.FindByUserName(name)!;
        Assert.Equal(new MobileNumber("1", mobile), american.Mobile);
        // The full form is the dial code followed by the national number, without a plus sign. It
        // is the same string the SMS endpoints are given, which is what lets a verification be
        // matched to an account.
        Assert.Equal("1" + mobile, american.Mobile!.Full);

        // Each recovers through its own phone only.
        await ProveFullNumberAsync(http, "1" + mobile);
        // Without a dial code this asks for the Indian number, which was not proven. The refusal
        // leaves the +1 verification unused, so the next request can still take it; swapping the
        // two requests would lose that check.
        Assert.Equal(RegistrationRequests.NotVerifiedMessage, (string?)(await client.RequestAsync("userForgot", ForgotData(mobile, "new-password")))["message"]);
        Assert.Null((await client.RequestAsync("userForgot", ForgotData(mobile, "new-password", countryCode: "1")))["status"]);
        Assert.NotNull(Host.Accounts.Verify(name, "new-password"));
        // Resetting the +1 account must leave the Indian one alone although their national parts
        // are equal.
        Assert.NotNull(Host.Accounts.Verify(indian.UserName, "old-password"));
    }

    /// <summary>
    /// The dial code decides how many national digits are right. After 1242 seven are expected, so
    /// 5551234 passes, while 2425551234 repeats the area code, has ten and is refused. A plus sign
    /// before the dial code is accepted, but the trunk zero makes 09876543210 eleven digits long
    /// and is refused.
    /// </summary>
    public static TheoryData<string, string?, string, string?> NumbersOfTheRequest => new()
    {
        // dial code sent, national number, the answer's message (null: accepted)
        { "no dial code: India", null, "9876543210", null },
        { "India", "91", "9876543210", null },
        { "India with its plus sign", "+91", "9876543210", null },
        { "India, nine digits", "91", "987654321", IndianNumberMessage },
        { "India with the trunk zero", "91", "09876543210", IndianNumberMessage },
        { "United Kingdom", "44", "7911123456", null },
        { "Bahamas, seven digits after its area code", "1242", "5551234", null },
        { "Bahamas with the area code again", "1242", "2425551234", "Please enter a valid mobile number: 7 digits after +1242, without the country code." },
        { "a listed dial code of no known length", "49", "1512345678", null },
        { "not in the list", "999", "12345678", UnknownDialCodeMessage },
        { "empty", "", "9876543210", UnknownDialCodeMessage },
        { "letters", "in", "9876543210", UnknownDialCodeMessage },
    };

    /// <summary>
    /// Sends the validate step alone, so no code is needed and nothing is stored. The case name
    /// goes into the failure message because the rows differ in small details.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumbersOfTheRequest))]
    public async Task Recovery_reads_the_number_from_its_dial_code_and_national_part(string caseName, string? countryCode, string national, string? message)
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        var answer = await client.RequestAsync("validateForgot", ForgotData(national, countryCode: countryCode));
        // A number of the right form that no account has is answered "no account": it got past the form checks.
        Assert.True((message ?? RegistrationRequests.NoAccountMessage) == (string?)answer["message"], caseName + ": " + answer.ToJsonString());
    }

    /// <summary>
    /// Each row is a function that receives a fresh name and number, so one field is spoiled and
    /// the others stay valid; a row with two faults could pass for the wrong reason. "DEMO" relies
    /// on an account the server has from its start. "12345" is one character short of the minimum
    /// of six. The last row overwrites the name with a JSON number, since the helper accepts text
    /// alone.
    /// </summary>
    public static TheoryData<string, Func<string, string, JsonObject>, string> RegisterRefusals => new()
    {
        { "name taken", (_, mobile) => RegisterData("DEMO", mobile), "The user name \"DEMO\" is already taken." },
        { "empty name", (_, mobile) => RegisterData("", mobile), "The user name must not be empty." },
        { "short password", (name, mobile) => RegisterData(name, mobile, "12345"), "The password must be at least 6 characters." },
        { "mobile of letters", (name, _) => RegisterData(name, "abcdefghij"), IndianNumberMessage },
        { "mobile too short", (name, _) => RegisterData(name, "1234"), IndianNumberMessage },
        { "dial code not in the list", (name, mobile) => RegisterData(name, mobile, countryCode: "999"), UnknownDialCodeMessage },
        { "number as name", (_, mobile) => { var d = RegisterData("x", mobile); d["userName"] = 5; return d; },
            "The registration request is not valid: \"userName\" must be text." },
    };

    /// <summary>
    /// The expected wording is spelled out here instead of being read from the server, so a change
    /// to the server's text must be repeated in this constant.
    /// </summary>
    private const string IndianNumberMessage = "Please enter a valid mobile number: 10 digits after +91, without the country code.";
    private const string UnknownDialCodeMessage = "Please choose your country code from the list.";

    [Theory]
    [MemberData(nameof(RegisterRefusals))]
    public async Task Registration_details_are_checked_before_any_code(string caseName, Func<string, string, JsonObject> data, string message)
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        // The row's function decides which of the two fresh values it uses and which it replaces.
        var answer = await client.RequestAsync("validateRegister", data("reg" + Guid.NewGuid().ToString("N")[..8], NewMobile()));
        Assert.True(("error", message) == ((string?)answer["status"], (string?)answer["message"]), caseName + ": " + answer.ToJsonString());
    }

    [Fact]
    public async Task A_number_that_has_an_account_cannot_register_again_and_one_without_cannot_recover()
    {
        var mobile = NewMobile();
        Host.Accounts.Create(new NewAccount("has" + Guid.NewGuid().ToString("N")[..8], "old-password") { Mobile = India(mobile) });
        await using var client = await RawSocketClient.JoinAsync(Host);

        // The user name is new, so the number is the one thing that can be refused.
        var register = await client.RequestAsync("validateRegister", RegisterData("reg" + Guid.NewGuid().ToString("N")[..8], mobile));
        // A fresh random number stands for a phone without an account.
        var forgot = await client.RequestAsync("validateForgot", ForgotData(NewMobile()));

        Assert.Equal(RegistrationRequests.MobileTakenMessage, (string?)register["message"]);
        Assert.Equal(RegistrationRequests.NoAccountMessage, (string?)forgot["message"]);
    }

    [Fact]
    public async Task The_sms_service_refuses_a_wrong_key_and_its_inbox_page_shows_the_code_to_this_machine()
    {
        using var http = NewHttp();
        // Unlike in the other tests, the dial code is already part of this variable, so it goes to
        // the helpers as it is.
        var mobile = DialCode + NewMobile();
        Assert.Equal("""{"type":"error","message":"Invalid authkey"}""", (await SendCodeAsync(http, mobile, "wrong-key")).ToJsonString());
        // The inbox is shared by the whole class and may hold codes of other tests, so the check
        // is for this number and not for an empty inbox.
        Assert.DoesNotContain(((StandInOtpGateway)Host.Services.GetRequiredService<IOtpGateway>()).Inbox, e => e.Mobile == mobile);

        Assert.Equal("success", (string?)(await SendCodeAsync(http, mobile))["type"]);
        var page = await http.GetStringAsync("/sms/inbox");
        // Number and code must stand in neighbouring cells of one row, which ties the code to its
        // number even when the page lists messages of other tests.
        Assert.Contains($"<td>{mobile}</td><td>{LatestCode(mobile)}</td>", page);
        // The key and number are valid here, so the 405 answer is about the method: a code is sent
        // on POST, and opening the same address with GET is refused.
        using var get = await http.GetAsync($"/api/v5/otp?authkey={ServerSettings.DefaultSmsAuthKey}&mobile={mobile}");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }
}

/// <summary>The server of <see cref="RegistrationOverLoopbackTests"/>. Every request there comes from 127.0.0.1, so the
/// per-address limits get room for the whole class; they have tests of their own.</summary>
public sealed class RegistrationServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it runs the first test of
    /// the class, so tests can use the host without a check.
    /// </summary>
    public LudoServerHost Host { get; private set; } = null!;

    /// <summary>
    /// Everything but the per-address limit keeps the values of the shared test settings. A new
    /// test that sends codes draws on the same allowance of 1000.
    /// </summary>
    public async Task InitializeAsync() => Host = await AccountServer.StartAsync(AccountServer.Settings() with { SmsCodesPerAddress = 1000 });

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
