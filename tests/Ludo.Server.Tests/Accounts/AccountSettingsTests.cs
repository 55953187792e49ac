/*
 * Checks how server settings are read from configuration and judged before use. Two steps are
 * exercised apart: FromConfiguration turns text under "Server:" keys into a ServerSettings and
 * throws on text of the wrong kind, while Validate throws on values that were read but cannot be
 * used. Both report a ServerSettingsException that names the key. Results are compared as whole
 * ServerSettings values, so a property that was read wrongly, or changed though no key asked for
 * it, fails the comparison. Everything runs in memory, except one test that sets process
 * environment variables and removes them again.
 */
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The settings of storage, accounts, lobby and administrator.</summary>
public sealed class AccountSettingsTests
{
    [Fact]
    public void Every_account_and_lobby_key_is_read()
    {
        // Nearly each value here is chosen to be told apart from the others, so that two keys
        // crossed in the reading code would show up in the comparison below.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = "/srv/ludo",
            ["Server:DemoUser"] = "guest",
            ["Server:DemoPassword"] = "guest-pass",
            ["Server:PasswordIterations"] = "200000",
            ["Server:AdminToken"] = "0123456789abcdefXYZ",
            ["Server:AdminMessage"] = "Hello",
            ["Server:GamesStopped"] = "true",
            ["Server:GamesStoppedMessage"] = "Closed",
            ["Server:AppVersionAndroid"] = "2.1",
            ["Server:AppVersionIos"] = "2.2",
            ["Server:MinDeposit"] = "50",
            ["Server:MaxDeposit"] = "2500.5",
            ["Server:MinWithdraw"] = "200",
            ["Server:MaxWithdraw"] = "5000",
            ["Server:PrivateStakes"] = " 5, 25 ,2500 ",
            ["Server:PaytmMode"] = "2",
            ["Server:PasswordWorkers"] = "3",
            ["Server:PasswordQueueLimit"] = "10",
            ["Server:SignInWindowSeconds"] = "300",
            ["Server:SignInAttemptsPerAccount"] = "7",
            ["Server:SignInAttemptsPerAddress"] = "70",
            ["Server:SignInFailuresPerAccount"] = "4",
            ["Server:SignInFailuresPerAddress"] = "0",
            ["Server:SignInRefusalDelayMs"] = "250",
        }).Build();

        // Reading and validating are separate calls, and reading alone does not prove the values
        // usable. Both must succeed here before the result is compared.
        var settings = ServerSettings.FromConfiguration(configuration);
        settings.Validate();

        // PrivateStakes is expected with its spaces intact: the setting keeps the text as written,
        // and it is split into numbers only when PrivateStakeList is called.
        Assert.Equal(new ServerSettings
        {
            DataDirectory = "/srv/ludo", DemoUser = "guest", DemoPassword = "guest-pass", PasswordIterations = 200000,
            AdminToken = "0123456789abcdefXYZ", AdminMessage = "Hello", GamesStopped = true, GamesStoppedMessage = "Closed",
            AppVersionAndroid = "2.1", AppVersionIos = "2.2", MinDeposit = 50, MaxDeposit = 2500.5, MinWithdraw = 200, MaxWithdraw = 5000,
            PrivateStakes = " 5, 25 ,2500 ", PaytmMode = 2,
            PasswordWorkers = 3, PasswordQueueLimit = 10, SignInWindowSeconds = 300, SignInAttemptsPerAccount = 7, SignInAttemptsPerAddress = 70,
            SignInFailuresPerAccount = 4, SignInFailuresPerAddress = 0, SignInRefusalDelayMs = 250,
        }, settings);
        // The window of 300 seconds becomes five minutes, followed by attempts per account (7) and
        // per address (70), then failures per account (4) and per address (0). A limit of 0 passes
        // Validate, whereas -1 is refused in the table below.
        Assert.Equal(new Ludo.Server.Accounts.SignInLimits(TimeSpan.FromMinutes(5), 7, 70, 4, 0), settings.SignInLimits());
        // Spaces around the commas are ignored, so " 5, 25 ,2500 " gives 5, 25 and 2500 in the
        // written order.
        Assert.Equal([5.0, 25, 2500], settings.PrivateStakeList());
        // The text form of the settings must leave out the demo password and the administrator
        // token, so that printing the settings does not reveal them.
        Assert.DoesNotContain("guest-pass", settings.ToString());
        Assert.DoesNotContain("0123456789abcdefXYZ", settings.ToString());
    }

    /// <summary>
    /// Each row spoils the defaults in one respect and gives the key the error must name. Where a
    /// minimum and a maximum conflict, the maximum is named: a MinDeposit of 500 with a MaxDeposit
    /// of 100 is reported as Server:MaxDeposit, and a MinWithdraw that is not a number as
    /// Server:MaxWithdraw. The defaults themselves must stay valid, or a row could fail for a
    /// reason other than its own.
    /// </summary>
    public static TheoryData<ServerSettings, string> BadSettings => new()
    {
        { new ServerSettings { PasswordIterations = 999 }, "Server:PasswordIterations" },
        { new ServerSettings { DemoUser = "" }, "Server:DemoUser" },
        { new ServerSettings { DemoPassword = "abc" }, "Server:DemoPassword" },
        { new ServerSettings { AdminToken = "short-token" }, "Server:AdminToken" },
        { new ServerSettings { AdminToken = "a token with spaces in it" }, "Server:AdminToken" },
        { new ServerSettings { PrivateStakes = "10,ten" }, "Server:PrivateStakes" },
        { new ServerSettings { PrivateStakes = "10,-5" }, "Server:PrivateStakes" },
        { new ServerSettings { PrivateStakes = " , " }, "Server:PrivateStakes" },
        { new ServerSettings { MinDeposit = 500, MaxDeposit = 100 }, "Server:MaxDeposit" },
        { new ServerSettings { PaytmMode = 3 }, "Server:PaytmMode" },
        { new ServerSettings { AdminMessage = " " }, "Server:AdminMessage" },
        { new ServerSettings { MaxDeposit = double.PositiveInfinity }, "Server:MaxDeposit" },
        { new ServerSettings { MinWithdraw = double.NaN }, "Server:MaxWithdraw" },
        { new ServerSettings { PasswordWorkers = -1 }, "Server:PasswordWorkers" },
        { new ServerSettings { PasswordQueueLimit = 0 }, "Server:PasswordQueueLimit" },
        { new ServerSettings { SignInWindowSeconds = 0 }, "Server:SignInWindowSeconds" },
        { new ServerSettings { SignInAttemptsPerAccount = -1 }, "Server:SignInAttemptsPerAccount" },
        { new ServerSettings { SignInAttemptsPerAddress = -1 }, "Server:SignInAttemptsPerAddress" },
        { new ServerSettings { SignInFailuresPerAccount = -1 }, "Server:SignInFailuresPerAccount" },
        { new ServerSettings { SignInFailuresPerAddress = -1 }, "Server:SignInFailuresPerAddress" },
        { new ServerSettings { SignInRefusalDelayMs = -1 }, "Server:SignInRefusalDelayMs" },
        { new ServerSettings { SignInFailureDelaySeconds = double.NaN }, "Server:SignInFailureDelaySeconds" },
        { new ServerSettings { SignInFailureDelaySeconds = 10, SignInMaxFailureDelaySeconds = 5 }, "Server:SignInMaxFailureDelaySeconds" },
        { new ServerSettings { SignInFailuresPerDeviceCredential = 0 }, "Server:SignInFailuresPerDeviceCredential" },
        { new ServerSettings { DeviceCredentialsPerAccount = 0 }, "Server:DeviceCredentialsPerAccount" },
        { new ServerSettings { DemoUser = "de\u200bmo" }, "Server:DemoUser" },
        { new ServerSettings { SmsLimitWindowSeconds = 0 }, "Server:SmsLimitWindowSeconds" },
        { new ServerSettings { SmsCodesPerNumber = -1 }, "Server:SmsCodesPerNumber" },
        { new ServerSettings { SmsCodesPerAccount = -1 }, "Server:SmsCodesPerAccount" },
        { new ServerSettings { SmsCodesPerAddress = -1 }, "Server:SmsCodesPerAddress" },
        { new ServerSettings { SmsRequestsPerDevice = -1 }, "Server:SmsRequestsPerDevice" },
        { new ServerSettings { SmsWrongCodesPerAddress = -1 }, "Server:SmsWrongCodesPerAddress" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Unusable_values_are_refused_by_name_without_showing_secrets(ServerSettings settings, string named)
    {
        // The settings are built directly rather than read from text, so the exception can only
        // come from Validate.
        var ex = Assert.Throws<ServerSettingsException>(settings.Validate);
        Assert.Contains(named, ex.Message);
        // This matters most for the row whose password is "abc": the message has to say what is
        // wrong without quoting the value.
        Assert.DoesNotContain(settings.DemoPassword, ex.Message);
        // The token is optional, so this check runs only for rows that carry one, such as
        // "short-token".
        if (settings.AdminToken is not null) Assert.DoesNotContain(settings.AdminToken, ex.Message);
    }

    /// <summary>
    /// These values fail while being read, before any range is looked at. "2.5" is a number, but
    /// PasswordWorkers takes whole numbers only, so it is refused just like a word.
    /// </summary>
    [Theory]
    [InlineData("MinDeposit", "lots")]
    [InlineData("PasswordIterations", "many")]
    [InlineData("GamesStopped", "perhaps")]
    [InlineData("SignInAttemptsPerAccount", "lots")]
    [InlineData("PasswordWorkers", "2.5")]
    public void Values_of_the_wrong_kind_are_refused_by_name(string key, string value)
    {
        // One key is set and the rest are absent, so the key named in the message must be the one
        // under test.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection([new($"Server:{key}", value)]).Build();
        var ex = Assert.Throws<ServerSettingsException>(() => ServerSettings.FromConfiguration(configuration));
        Assert.Contains("Server:" + key, ex.Message);
    }

    [Fact]
    public void Blank_folder_and_token_mean_unset_and_switches_may_be_written_as_digits()
    {
        // Blank text counts as unset for numbers as well as for the folder and the token, and
        // spaces around a value are dropped: " 4000 " is port 4000 and " 0 " switches DebugLog
        // off.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = " ",
            ["Server:AdminToken"] = "",
            ["Server:GamesStopped"] = "1",
            ["Server:DebugLog"] = " 0 ",
            ["Server:Port"] = " 4000 ",
            ["Server:PingIntervalMs"] = "",
            ["Server:MinDeposit"] = " ",
        }).Build();

        var settings = ServerSettings.FromConfiguration(configuration);

        // Only GamesStopped and Port may differ from the defaults. The five other keys given above
        // must leave their properties exactly as if they had not been written.
        Assert.Equal(new ServerSettings { GamesStopped = true, Port = 4000 }, settings);
        settings.Validate();
    }

    [Fact]
    public void Environment_variables_and_the_command_line_reach_the_new_keys_with_the_command_line_winning()
    {
        // Environment variables belong to the whole process, so a random prefix keeps these apart
        // from real settings and from other tests. The provider strips the prefix and reads a
        // double underscore as a colon, which turns the rest into "Server:PasswordQueueLimit".
        var name = "LUDO_TEST_" + Guid.NewGuid().ToString("N")[..8] + "__";
        Environment.SetEnvironmentVariable(name + "Server__SignInFailuresPerAccount", "9");
        Environment.SetEnvironmentVariable(name + "Server__PasswordQueueLimit", "5");
        try
        {
            // A source added later overrides earlier ones, so the order of these two calls is what
            // lets the command line win.
            var configuration = new ConfigurationBuilder()
                .AddEnvironmentVariables(name)
                .AddCommandLine(["--Server:PasswordQueueLimit=6"])
                .Build();
            var settings = ServerSettings.FromConfiguration(configuration);
            // 9 comes from the environment alone. The queue limit was given as 5 there and as 6 on
            // the command line, and 6 must remain.
            Assert.Equal((9, 6), (settings.SignInFailuresPerAccount, settings.PasswordQueueLimit));
        }
        finally
        {
            // Setting a variable to null deletes it. This sits in the finally block so that a
            // failed assertion leaves nothing behind in the process.
            Environment.SetEnvironmentVariable(name + "Server__SignInFailuresPerAccount", null);
            Environment.SetEnvironmentVariable(name + "Server__PasswordQueueLimit", null);
        }
    }
}
