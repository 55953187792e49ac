/*
 * Checks how server settings reach a table's rules. The first test feeds string keys through the
 * configuration reader, validates the result, and lets a TableHost combine it with a listed table
 * to produce the rules it then compares. The second takes rows from BadSettings and expects
 * validation to fail with a message containing the offending key.
 */
using Ludo.Server.Lobby;
using Ludo.Server.Tables;
using Ludo.Server.Tables.Money;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Tables;

/// <summary>The table settings of the server and how a listed table's terms become its rules.</summary>
public sealed class TableSettingsReadingTests
{
    [Fact]
    public void The_table_keys_are_read_and_become_the_rules_of_a_listed_table()
    {
        // Values are strings, as a configuration source delivers them, so the parsing of "0" as a
        // switch and "2.5" as a fraction is exercised too.
        var settings = ServerSettings.FromConfiguration(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:BotsEnabled"] = "0",
            ["Server:BotFillSeconds"] = "2.5",
            ["Server:BotDelayMinMs"] = "100",
            ["Server:BotDelayMaxMs"] = "900",
            ["Server:TurnSeconds"] = "20",
            ["Server:RoundCountdownSeconds"] = "6",
            ["Server:NextRoundSeconds"] = "5",
            ["Server:TurnTimeoutLimit"] = "2",
            ["Server:HouseFloat"] = "5000",
        }).Build());
        settings.Validate();
        // The null argument stands where this test needs no collaborator, since SettingsFor is the
        // one host method it calls.
        var host = new TableHost(settings, null!, new SeatRegistry(), TimeProvider.System, NullLoggerFactory.Instance);

        var rules = host.SettingsFor(new LobbyTable("t", 2, ChipAmount.FromChips(2500), 12.5, 10, "now"));

        // Boot is held in hundredths of a chip: 2500 chips become 250000. The commission arrives
        // as the double 12.5 and is compared as a decimal.
        Assert.Equal((2, 4, 250000L, 12.5m), (rules.SeatCount, rules.TokensToWin, rules.Boot, rules.CommissionPercent));
        Assert.Equal((TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(6), TimeSpan.FromSeconds(5), 2),
            (rules.TurnTime, rules.RoundCountdown, rules.NextRoundPause, rules.TimeoutLimit));
        Assert.Equal((TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(900)), (rules.BotDelayMin, rules.BotDelayMax));
        // BotFillSeconds is 2.5 here, yet the rule is zero because BotsEnabled was "0".
        Assert.Equal(TimeSpan.Zero, rules.BotFillAfter); // switched off
        // The same settings with bots enabled let the 2.5 seconds through, which shows that the
        // switch alone held them back.
        var withBots = new TableHost(settings with { BotsEnabled = true }, null!, new SeatRegistry(), TimeProvider.System, NullLoggerFactory.Instance);
        Assert.Equal(TimeSpan.FromSeconds(2.5), withBots.SettingsFor(new LobbyTable("t", 4, 1000, 10, 10, "now")).BotFillAfter);
        Assert.Equal(ServerSettings.DefaultBotFillSeconds, new ServerSettings().BotFillSeconds);
        Assert.True(new ServerSettings().BotsEnabled);
    }

    /// <summary>
    /// Each row pairs settings with the key its refusal must mention. Two rows concern a pair of
    /// values: a maximum delay of 100 ms under a minimum of 500, and a delay of 2000 ms that fills
    /// a 2 second turn completely. NaN has its own row because comparisons such as "less than zero"
    /// are false for it.
    /// </summary>
    public static TheoryData<ServerSettings, string> BadSettings => new()
    {
        { new ServerSettings { BotFillSeconds = -1 }, "Server:BotFillSeconds" },
        { new ServerSettings { BotFillSeconds = double.NaN }, "Server:BotFillSeconds" },
        { new ServerSettings { BotDelayMinMs = 500, BotDelayMaxMs = 100 }, "Server:BotDelayMaxMs" },
        { new ServerSettings { TurnSeconds = 2, BotDelayMaxMs = 2000 }, "Server:BotDelayMaxMs" },
        { new ServerSettings { TurnSeconds = 0.5 }, "Server:TurnSeconds" },
        { new ServerSettings { RoundCountdownSeconds = -1 }, "Server:RoundCountdownSeconds" },
        { new ServerSettings { NextRoundSeconds = -1 }, "Server:NextRoundSeconds" },
        { new ServerSettings { TurnTimeoutLimit = 0 }, "Server:TurnTimeoutLimit" },
        { new ServerSettings { HouseFloat = -1 }, "Server:HouseFloat" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_table_setting_the_server_cannot_play_with_is_refused_by_name(ServerSettings settings, string name)
    {
        // Validate is passed as a method group, so it runs inside Assert.Throws, which accepts
        // exactly this exception type and no derived one.
        var ex = Assert.Throws<ServerSettingsException>(settings.Validate);
        Assert.Contains(name, ex.Message);
    }
}
