using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The settings of storage, accounts, lobby and administrator.</summary>
public sealed class AccountSettingsTests
{
    [Fact]
    public void Every_account_and_lobby_key_is_read()
    {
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
        }).Build();

        var settings = ServerSettings.FromConfiguration(configuration);
        settings.Validate();

        Assert.Equal(new ServerSettings
        {
            DataDirectory = "/srv/ludo", DemoUser = "guest", DemoPassword = "guest-pass", PasswordIterations = 200000,
            AdminToken = "0123456789abcdefXYZ", AdminMessage = "Hello", GamesStopped = true, GamesStoppedMessage = "Closed",
            AppVersionAndroid = "2.1", AppVersionIos = "2.2", MinDeposit = 50, MaxDeposit = 2500.5, MinWithdraw = 200, MaxWithdraw = 5000,
            PrivateStakes = " 5, 25 ,2500 ", PaytmMode = 2,
        }, settings);
        Assert.Equal([5.0, 25, 2500], settings.PrivateStakeList());
        Assert.DoesNotContain("guest-pass", settings.ToString());
        Assert.DoesNotContain("0123456789abcdefXYZ", settings.ToString());
    }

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
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Unusable_values_are_refused_by_name_without_showing_secrets(ServerSettings settings, string named)
    {
        var ex = Assert.Throws<ServerSettingsException>(settings.Validate);
        Assert.Contains(named, ex.Message);
        Assert.DoesNotContain(settings.DemoPassword, ex.Message);
        if (settings.AdminToken is not null) Assert.DoesNotContain(settings.AdminToken, ex.Message);
    }

    [Theory]
    [InlineData("MinDeposit", "lots")]
    [InlineData("PasswordIterations", "many")]
    [InlineData("GamesStopped", "perhaps")]
    public void Values_of_the_wrong_kind_are_refused_by_name(string key, string value)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection([new($"Server:{key}", value)]).Build();
        var ex = Assert.Throws<ServerSettingsException>(() => ServerSettings.FromConfiguration(configuration));
        Assert.Contains("Server:" + key, ex.Message);
    }
}
