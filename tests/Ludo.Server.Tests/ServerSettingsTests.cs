/*
 * Checks the settings on their way from configuration to a running server. FromConfiguration turns
 * the "Server" section into a settings record and refuses text it cannot convert, Validate refuses
 * values that are out of range or do not fit together, and StartAsync has to refuse those as well.
 * Each refusal must name the setting by its full key without showing a secret. The tests that need
 * a live server start their own, because the settings are what they vary.
 */
using Ludo.Protocol;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Tests;

/// <summary>Reading the "Server" section and refusing settings the server cannot run with.</summary>
public sealed class ServerSettingsTests
{
    [Fact]
    public void Defaults_apply_when_nothing_is_configured()
    {
        var settings = ServerSettings.FromConfiguration(new ConfigurationBuilder().Build());
        // Records compare by value, so this covers each setting at once, but it would still pass
        // if a default changed; the literals below pin the ones that matter here.
        Assert.Equal(new ServerSettings(), settings);
        Assert.Equal("127.0.0.1", settings.Host);
        Assert.Equal(47310, settings.Port);
        Assert.Equal(25000, settings.PingIntervalMs);
        Assert.Equal(20000, settings.PingTimeoutMs);
        // Validate throws on a bad value, so reaching the end shows that the defaults alone,
        // without key or vector, can be run with.
        settings.Validate();
    }

    [Fact]
    public void Later_sources_win_and_every_key_is_read()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:Host"] = "localhost",
                ["Server:Port"] = "1000",
                ["Server:PingIntervalMs"] = "300",
                ["Server:PingTimeoutMs"] = "400",
                ["Server:EncKey"] = "0123456789ABCDEF",
                ["Server:EncIv"] = "FEDCBA9876543210",
                ["Server:DebugLog"] = "true",
            })
            .AddCommandLine(["--Server:Port=2000"])
            .Build();

        var settings = ServerSettings.FromConfiguration(configuration);

        // Comparing whole records also shows that settings not listed here kept their defaults.
        Assert.Equal(new ServerSettings
        {
            Host = "localhost", Port = 2000, PingIntervalMs = 300, PingTimeoutMs = 400,
            EncKey = "0123456789ABCDEF", EncIv = "FEDCBA9876543210", DebugLog = true,
        }, settings);
    }

    [Fact]
    public void The_connection_limits_are_read()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:MaxConnections"] = "50",
                ["Server:SendQueueMaxBytes"] = "65536",
                ["Server:WriteTimeoutMs"] = "1500",
            })
            .Build();

        var settings = ServerSettings.FromConfiguration(configuration);

        Assert.Equal((50, 65536, 1500), (settings.MaxConnections, settings.SendQueueMaxBytes, settings.WriteTimeoutMs));
    }

    /// <summary>
    /// These fail while being read, before Validate is reached, because "seven" is no number and
    /// "maybe" no truth value.
    /// </summary>
    [Theory]
    [InlineData("Port", "seven", "Server:Port")]
    [InlineData("DebugLog", "maybe", "Server:DebugLog")]
    public void Values_of_the_wrong_kind_are_refused_by_name(string key, string value, string named)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection([new($"Server:{key}", value)]).Build();
        var ex = Assert.Throws<ServerSettingsException>(() => ServerSettings.FromConfiguration(configuration));
        Assert.Contains(named, ex.Message);
    }

    public static TheoryData<ServerSettings, string> BadSettings => new()
    {
        { new ServerSettings { EncKey = "short-secret-key-20!", EncIv = TestCipher.Iv }, "Server:EncKey" },
        { new ServerSettings { EncKey = "0123456789ABCDE\u00e9", EncIv = TestCipher.Iv }, "Server:EncKey" },
        // A key without its vector, or a vector without its key: both or neither.
        { new ServerSettings { EncKey = TestCipher.Key }, "Server:EncIv" },
        { new ServerSettings { EncIv = TestCipher.Iv }, "Server:EncKey" },
        { new ServerSettings { EncKey = TestCipher.Key, EncIv = "secret-iv-15chr" }, "Server:EncIv" },
        { new ServerSettings { Host = "example.org" }, "Server:Host" },
        { new ServerSettings { Host = "" }, "Server:Host" },
        { new ServerSettings { Port = 70000 }, "Server:Port" },
        { new ServerSettings { PingIntervalMs = 0 }, "Server:PingIntervalMs" },
        { new ServerSettings { PingTimeoutMs = -1 }, "Server:PingTimeoutMs" },
        { new ServerSettings { MaxConnections = 0 }, "Server:MaxConnections" },
        { new ServerSettings { SendQueueMaxBytes = 1023 }, "Server:SendQueueMaxBytes" },
        { new ServerSettings { WriteTimeoutMs = 0 }, "Server:WriteTimeoutMs" },
        { new ServerSettings { ChatMaxLength = 0 }, "Server:ChatMaxLength" },
        { new ServerSettings { ChatBurst = 0 }, "Server:ChatBurst" },
        { new ServerSettings { ChatRefillSeconds = double.NaN }, "Server:ChatRefillSeconds" },
        { new ServerSettings { SmsAuthKey = "" }, "Server:SmsAuthKey" },
        { new ServerSettings { SmsGateway = "Msg91" }, "Server:SmsGateway" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task Invalid_settings_are_refused_with_a_message_naming_the_setting_and_never_the_secret(ServerSettings settings, string named)
    {
        var ex = Assert.Throws<ServerSettingsException>(settings.Validate);
        Assert.Contains(named, ex.Message);
        // The guards are needed because every text contains the empty string, so the check would
        // fail for rows without a key or vector.
        if (settings.EncKey.Length > 0) Assert.DoesNotContain(settings.EncKey, ex.Message);
        if (settings.EncIv.Length > 0) Assert.DoesNotContain(settings.EncIv, ex.Message);

        // Starting must refuse the settings too, without relying on the caller to validate. Port 0
        // lets the system choose a port, so a row that wrongly got through would not collide with
        // the default one; the 70000 row keeps its port, since that is its fault.
        await Assert.ThrowsAsync<ServerSettingsException>(() => LudoServerHost.StartAsync(settings with { Port = settings.Port == 70000 ? 70000 : 0 }, _ => { }));
    }

    [Fact]
    public async Task A_server_without_a_key_reads_no_encrypted_request()
    {
        Assert.False(new ServerSettings().TakesEncryptedRequests);
        // Key and vector are blanked together, because one without the other is refused at start.
        await using var host = await ServerFixture.StartAsync(ServerFixture.TestSettings with { EncKey = "", EncIv = "" });
        await using var client = await RawSocketClient.JoinAsync(host);
        var wrapper = new PayloadCipher(TestCipher.Key, TestCipher.Iv).Encrypt("""{"en":"echo","data":{}}""");
        await client.SendAsync("42[\"req\",{\"data\":\"" + wrapper + "\"}]");
        // Refused in kind, under a key of the server's own: with the tests' key the answer reads as no echo.
        var answer = (string)(await client.NextEventAsync("res"))!["data"]!;
        // Decrypting with a key that does not fit may throw or may yield unreadable text, and
        // either is a pass. Only a readable echo fails, as it would mean the server had opened the
        // request with the tests' key.
        string read;
        try { read = new PayloadCipher(TestCipher.Key, TestCipher.Iv).Decrypt(answer); }
        catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or FormatException or ArgumentException) { read = ""; }
        Assert.DoesNotContain("\"en\":\"echo\"", read);
    }

    /// <summary>
    /// The ToString generated for a record prints its public properties, so the key and vector
    /// would show up wherever the settings are logged unless they are kept out.
    /// </summary>
    [Fact]
    public void The_settings_text_leaves_out_the_key_and_vector()
    {
        var text = new ServerSettings { EncKey = TestCipher.Key, EncIv = TestCipher.Iv }.ToString();
        Assert.DoesNotContain(TestCipher.Key, text);
        Assert.DoesNotContain(TestCipher.Iv, text);
    }

    [Fact]
    public async Task A_port_in_use_is_reported_clearly()
    {
        // The first server stays up until the test ends, so its port is still taken when the
        // second one asks for it.
        await using var first = await LudoServerHost.StartAsync(Support.ServerFixture.TestSettings, _ => { });
        var ex = await Assert.ThrowsAsync<IOException>(() => LudoServerHost.StartAsync(Support.ServerFixture.TestSettings with { Port = first.Port }, _ => { }));
        Assert.Contains($"127.0.0.1:{first.Port}", ex.Message);
    }
}
