/*
 * Checks what the hub keeps between runs and what it offers to the screens: stored switches, the
 * session kind, credentials, device details, the country list and the static events. Each test
 * builds its own fixture with an in-memory store. Values that must exist at start-up go in through
 * preparePlatform, which runs before the game starts. Later changes come from scripted server
 * replies or from OnPause, and the test then reads the stores back.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Hub;

/// <summary>The hub's stored switches, session kind, events and device details.</summary>
[Collection(HubCollection.Name)]
public sealed class HubStateTests
{
    [Fact]
    public void First_start_has_sound_and_vibration_on_and_no_session()
    {
        // Nothing is stored here, so these are the defaults for missing keys.
        var f = new HubFixture();
        Assert.True(f.Hub.isSound);
        Assert.True(f.Hub.isVibrate);
        Assert.Equal(GameSession.none, f.Hub.session);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_switch_is_on_only_for_the_value_one(int stored, bool on)
    {
        // Only exactly 1 means on; 2 and -1 count as off, so this is not a test for non-zero.
        var f = new HubFixture(preparePlatform: p => { p.Preferences.SetInt(GS.PrefVibrate, stored); p.Preferences.SetInt(GS.PrefSound, stored); });
        Assert.Equal(on, f.Hub.isVibrate);
        Assert.Equal(on, f.Hub.isSound);
    }

    [Theory]
    [InlineData("login", GameSession.login)]
    [InlineData("none", GameSession.none)]
    [InlineData("Login", GameSession.none)]
    [InlineData("1", GameSession.none)]
    [InlineData("guest", GameSession.none)]
    public void Session_is_parsed_by_its_exact_name(string stored, GameSession expected)
    {
        // The match is case-sensitive and refuses numbers: "Login" and "1" both fall back to none,
        // although an ordinary enum parse would accept "1".
        var f = new HubFixture(preparePlatform: p => p.Preferences.SetString(GS.PrefSession, stored));
        Assert.Equal(expected, f.Hub.session);
    }

    [Fact]
    public void Pausing_with_sound_off_stores_zero_and_the_next_start_is_silent()
    {
        var f = new HubFixture();
        f.Hub.isSound = false;
        f.Game.OnPause();
        // Each fallback is the opposite of the expected value, so a key that was never written
        // fails the check. One pause writes both switches with a single save.
        Assert.Equal(0, f.Prefs.GetInt(GS.PrefSound, 1));
        Assert.Equal(1, f.Prefs.GetInt(GS.PrefVibrate, 0));
        Assert.Equal(1, f.Prefs.SaveCount);

        var stored = f.Prefs;
        // The second fixture has a store of its own, so the sound value is carried over by hand to
        // imitate a restart.
        var g = new HubFixture(preparePlatform: p => p.Preferences.SetInt(GS.PrefSound, stored.GetInt(GS.PrefSound)));
        Assert.False(g.Hub.isSound);
        g.Hub.PlaySFX(0);
        Assert.Empty(g.Sound.Played);
    }

    [Fact]
    public void After_log_out_the_store_is_empty_and_the_switches_come_back_at_the_next_pause()
    {
        var f = new HubFixture(preparePlatform: p =>
        {
            p.Preferences.SetString(GS.PrefSession, "login");
            p.Preferences.SetString(GS.PrefUserName, "asha");
            p.Credentials.Set(GS.PrefPassword, "pw");
        });
        // Log-out clears preferences and credentials alike, including the two switches. The pause
        // afterwards writes back the switches alone, so no session or user name returns.
        f.Respond(new JsonObject { ["en"] = "appLogout", ["data"] = new JsonObject() });
        Assert.Empty(f.Prefs.Values);
        Assert.Null(f.Platform.Credentials.Get(GS.PrefPassword));
        f.Game.OnPause();
        Assert.Equal(new[] { GS.PrefSound, GS.PrefVibrate }, f.Prefs.Values.Keys.Order().ToArray());
    }

    [Fact]
    public void The_stored_password_never_reaches_the_plain_preferences()
    {
        var f = new HubFixture();
        // The reply's "ult" value ends up as the stored session kind, while the password goes to
        // the credential store only.
        f.Respond(new JsonObject { ["en"] = "userLogin", ["data"] = new JsonObject { ["userName"] = "asha", ["password"] = "pw-123", ["ult"] = "login" } });
        Assert.Equal("asha", f.Prefs.GetString(GS.PrefUserName));
        Assert.False(f.Prefs.HasKey(GS.PrefPassword));
        Assert.Equal("pw-123", f.Platform.Credentials.Get(GS.PrefPassword));
        Assert.Equal("login", f.Prefs.GetString(GS.PrefSession));
    }

    [Fact]
    public void Device_details_are_added_in_order()
    {
        var f = new HubFixture();
        var obj = f.Hub.AppendExtraDetail(new JsonObject { ["a"] = 1 });
        // JsonObject keeps insertion order, so this also proves that existing entries stay in
        // front of the added ones.
        Assert.Equal(new[] { "a", "det", "DeviceId", "SerialNumber" }, obj.Select(p => p.Key).ToArray());
        Assert.Equal("android", obj["det"]!.GetValue<string>());
        Assert.Equal(f.Device.UniqueId, obj["SerialNumber"]!.GetValue<string>());
    }

    [Fact]
    public void Opening_a_screen_no_one_answers_hides_sign_in()
    {
        var f = new HubFixture();
        // Sign-in needs this time to appear; checked earlier, the later "not shown" could pass
        // without anything having been hidden.
        f.Host.RunFor(0.6);
        Assert.True(f.Game.Login!.IsShown);
        GS.OpenScreenUI("NoSuchScreen");
        f.Host.RunFor(0.4);
        Assert.False(f.Game.Login.IsShown);
        GS.OpenScreenUI("NoSuchScreen"); // already hidden: nothing happens
        f.Host.Step();
        Assert.False(f.Game.Login.IsShown);
    }

    [Fact]
    public void Countries_are_loaded_and_sorted_by_name()
    {
        var f = new HubFixture();
        var names = f.Hub.countryDetailList.Select(c => c.name).ToList();
        Assert.True(names.Count > 200);
        var sorted = names.ToList();
        // The copy is sorted with the current culture's comparison, the order the hub must use. An
        // ordinal sort would put names that start with an accented letter after Z and fail here.
        sorted.Sort(System.Globalization.CultureInfo.CurrentCulture.CompareInfo.Compare);
        Assert.Equal(sorted, names);
        Assert.Contains(f.Hub.countryDetailList, c => c.code == "IN" && c.dial_code == "+91");
    }

    [Fact]
    public void Events_without_listeners_are_silent()
    {
        // All three events get a listener, so a reset that forgot one would leave an entry in the
        // list.
        var heard = new List<string>();
        GS.OnOpenUI += heard.Add;
        GS.onUpdateUserData += () => heard.Add("user data");
        GS.onCountryUpdate += heard.Add;
        GS.ResetStaticEvents();
        Assert.Null(Record.Exception(() =>
        {
            GS.OpenScreenUI("LoginUI");
            GS.OnUpdateUserData();
            GS.OnCountryUpdate("+91");
        }));
        Assert.Empty(heard); // the listeners from before the reset are gone

        // The user data event stays without a listener this time; raising it between the other two
        // must neither throw nor add an entry.
        GS.OnOpenUI += heard.Add;
        GS.onCountryUpdate += heard.Add;
        GS.OpenScreenUI("DashboardUI");
        GS.OnUpdateUserData();
        GS.OnCountryUpdate("+44");
        Assert.Equal(new[] { "DashboardUI", "+44" }, heard);
        // The events are static, so without this reset the listeners would live on into the next
        // test.
        GS.ResetStaticEvents();
    }
}
