/*
 * Checks how ClientSettings.Load combines built-in defaults, an appsettings.json file, environment
 * variables and command-line arguments, and which values it refuses. A test prepares its sources
 * with SettingsFile and Env, calls Load on its own temporary directory and compares the resulting
 * properties or the exception. Addresses that are not set explicitly are expected to follow the
 * chosen server's base address. Dispose then removes the directory and the variables, so the next
 * test starts from the defaults.
 */
using Ludo.Client.Core;

namespace Ludo.Client.Tests.Core;

/// <summary>Environment variables are process-wide: these tests run one after another.</summary>
[Collection(nameof(EnvironmentCollection))]
public sealed class ClientSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a settings file written by one case is
    /// not seen by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-settings-").FullName;
    private readonly List<string> _env = new();

    /// <summary>
    /// Set variables through this helper: Dispose clears only the names recorded here. The name is
    /// recorded first, so it is cleared even if a later step of the test throws.
    /// </summary>
    private void Env(string name, string? value)
    {
        _env.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    private void SettingsFile(string json) => File.WriteAllText(Path.Combine(_dir, "appsettings.json"), json);

    public void Dispose()
    {
        // A null value deletes the variable, so a name recorded twice does no harm.
        foreach (var name in _env) Environment.SetEnvironmentVariable(name, null);
        // Recursive because SettingsFile may have left a file, and deleting a non-empty directory
        // otherwise throws.
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Defaults_without_any_source()
    {
        var s = ClientSettings.Load(Array.Empty<string>(), _dir);
        Assert.Equal(ChooseSERVER.Local, s.Server);
        Assert.Equal("http://127.0.0.1:47310/", s.HttpBase);
        Assert.Equal("http://127.0.0.1:47310/", s.ServerUrl);
        Assert.Equal(3, s.Urls.ToList().Count);
        // The .invalid top-level domain is reserved and never resolves, so an unconfigured Dev or
        // Live address cannot reach a real host.
        Assert.All(new[] { s.Urls.Dev, s.Urls.Live, s.ServerUrls.Dev, s.ServerUrls.Live }, u => Assert.EndsWith(".invalid/", u));
        Assert.False(s.Encrypt);
        Assert.False(s.DebugLog);
        Assert.True(s.StartLocalServer);
        Assert.Equal("http://127.0.0.1:47310/ping", s.ReachabilityUrl);
        Assert.Equal("http://127.0.0.1:47310/termsandconditions", s.TermsUrl);
        Assert.Equal("http://127.0.0.1:47310/", s.SmsBaseUrl);
        Assert.Equal(Config.BuiltInAuthKey, s.SmsAuthKey);
        Assert.Equal(Config.BuiltInTemplateId, s.SmsTemplateId);
        Assert.InRange(s.ChatMessages.Count, 6, 12);
        Assert.Equal(60, s.FrameRate);
    }

    [Fact]
    public void File_then_environment_then_command_line()
    {
        SettingsFile("""
            {"Client":{"Server":"Dev","Encrypt":true,"DebugLog":true,"EncKey":"0123456789abcdef",
              "Urls":{"Dev":"https://file.invalid/base"},"ChatMessages":["a","b"]}}
            """);
        // Double underscores separate the sections: this name sets Client:Urls:Dev, the same entry
        // the file sets above.
        Env("LUDO__Client__Urls__Dev", "https://env.invalid/");
        Env("LUDO__Client__EncIv", "abcdefghijklmnop");
        Env("LUDO__Client__StartLocalServer", "false");
        // Mixes the accepted argument forms: key=value, key and value as two arguments, and the
        // short --server. Encrypt is on, so Load also needs the key from the file and a usable
        // EncIv to succeed.
        var s = ClientSettings.Load(new[] { "--Client:EncIv=ZYXWVUTSRQPONMLK", "--server", "Dev", "--Client:SmsAuthKey", "fromArgs" }, _dir);

        Assert.Equal(ChooseSERVER.Dev, s.Server);
        Assert.True(s.Encrypt);
        Assert.True(s.DebugLog);
        Assert.Equal("0123456789abcdef", s.EncKey);            // file
        Assert.Equal("https://env.invalid/", s.HttpBase);       // environment over file
        Assert.Equal("ZYXWVUTSRQPONMLK", s.EncIv);             // command line over environment
        Assert.False(s.StartLocalServer);
        Assert.Equal("fromArgs", s.SmsAuthKey);
        Assert.Equal(new[] { "a", "b" }, s.ChatMessages);       // a configured list replaces the defaults
        Assert.Equal("https://env.invalid/ping", s.ReachabilityUrl);
        Assert.Equal("http://127.0.0.1:47310/", s.Urls.Local);  // untouched entries keep their defaults
    }

    [Fact]
    public void Explicit_reachability_and_terms_addresses_win()
    {
        var s = ClientSettings.Load(new[] { "--Client:ReachabilityUrl=http://127.0.0.1:1/up", "--Client:TermsUrl=http://127.0.0.1:1/t" }, _dir);
        Assert.Equal("http://127.0.0.1:1/up", s.ReachabilityUrl);
        Assert.Equal("http://127.0.0.1:1/t", s.TermsUrl);
    }

    /// <summary>
    /// The second case moves only the local base to port 5000, and all three addresses move with
    /// it. In the third, a redirect address set on its own leaves the authorize address on the
    /// default base.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:47310/appEvents", "http://127.0.0.1:47310/oauth/authorize", "http://127.0.0.1:47310/oauth/callback")]
    [InlineData(new[] { "--Client:Urls:Local=http://127.0.0.1:5000/" }, "http://127.0.0.1:5000/appEvents", "http://127.0.0.1:5000/oauth/authorize", "http://127.0.0.1:5000/oauth/callback")]
    [InlineData(new[] { "--Client:AppEventsUrl=", "--Client:FacebookRedirectUrl=https://game.example/fb" }, "", "http://127.0.0.1:47310/oauth/authorize", "https://game.example/fb")]
    public void Sign_in_and_app_event_addresses_follow_the_server_unless_set(string[] args, string appEvents, string authorize, string redirect)
    {
        var s = ClientSettings.Load(args, _dir);
        Assert.Equal((appEvents, authorize, redirect), (s.AppEventsUrl, s.FacebookAuthorizeUrl, s.FacebookRedirectUrl));
        Assert.Equal(ClientSettings.DefaultFacebookAppId, s.FacebookAppId);
        Assert.Equal(ClientSettings.Combine(s.HttpBase, "oauth/token"), s.FacebookTokenUrl);
        Assert.Equal(ClientSettings.Combine(s.HttpBase, "oauth/graph/"), s.FacebookGraphUrl);
    }

    [Fact]
    public void Environment_list_entries_replace_the_chat_messages()
    {
        // The trailing 0 is a list index. One entry replaces the whole default list rather than
        // just its first message.
        Env("LUDO__Client__ChatMessages__0", "only one");
        Assert.Equal(new[] { "only one" }, ClientSettings.Load(Array.Empty<string>(), _dir).ChatMessages);
    }

    /// <summary>
    /// "7" is listed because .NET enum parsing accepts any number, defined or not. The frame rates
    /// cover below range, above range and not a number.
    /// </summary>
    [Theory]
    [InlineData("--server", "Nowhere")]
    [InlineData("--server", "7")]
    [InlineData("--Client:Encrypt", "perhaps")]
    [InlineData("--Client:ServerUrls:Local", "not an address")]
    [InlineData("--Client:FrameRate", "-1")]
    [InlineData("--Client:FrameRate", "100000")]
    [InlineData("--Client:FrameRate", "fast")]
    public void Bad_values_give_a_clear_error(string key, string value)
    {
        // Assert.Throws matches the exact type, so a raw parsing exception escaping from Load
        // would fail the test.
        var ex = Assert.Throws<ClientSettingsException>(() => ClientSettings.Load(new[] { key, value }, _dir));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    /// <summary>
    /// The cases are no key, a key without an EncIv, and a key with an EncIv of only five
    /// characters. Arguments are split at spaces, so no value here may contain one.
    /// </summary>
    [Theory]
    [InlineData("--Client:Encrypt true")]
    [InlineData("--Client:Encrypt true --Client:EncKey 0123456789abcdef")]
    [InlineData("--Client:Encrypt true --Client:EncKey 0123456789abcdef --Client:EncIv short")]
    public void Encryption_without_a_shared_key_is_refused_since_none_is_built_in(string args)
    {
        var ex = Assert.Throws<ClientSettingsException>(() => ClientSettings.Load(args.Split(' '), _dir));
        // The message must name the key setting in all three cases, even when only EncIv is at
        // fault.
        Assert.Contains("Client:EncKey", ex.Message);
        Assert.Equal("", new ClientSettings().EncKey);
    }

    [Fact]
    public void Broken_settings_file_gives_a_clear_error()
    {
        SettingsFile("{ not json");
        Assert.Throws<ClientSettingsException>(() => ClientSettings.Load(Array.Empty<string>(), _dir));
    }

    [Fact]
    public void Sms_settings_feed_the_configuration_defaults()
    {
        // These defaults are static and ApplyConfigDefaults overwrites them, so they are saved
        // here and put back in the finally block, even when an assertion fails. Otherwise later
        // tests would see "k" and "t".
        var (key, template) = (Config.DefaultAuthKey, Config.DefaultTemplateId);
        try
        {
            var s = ClientSettings.Load(new[] { "--Client:SmsAuthKey=k", "--Client:SmsTemplateId=t" }, _dir);
            s.ApplyConfigDefaults();
            var c = new Config(null);
            Assert.Equal(("k", "t"), (c.authkey, c.template_id));
        }
        finally
        {
            (Config.DefaultAuthKey, Config.DefaultTemplateId) = (key, template);
        }
    }
}

/// <summary>
/// Carries only the attribute: test classes join by naming this collection, which does not run in
/// parallel with other collections.
/// </summary>
[CollectionDefinition(nameof(EnvironmentCollection), DisableParallelization = true)]
public sealed class EnvironmentCollection;
