/*
 * Checks a key-value store kept in a JSON file: changes live in memory until Save, and a new
 * JsonFilePreferences on the same path shows what really reached the disk. The tests also cover a
 * damaged file, a leftover temporary file and a missing folder.
 */
using Ludo.Engine.Platform;

namespace Ludo.Engine.Tests;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's file.
    /// </summary>
    private readonly TempDir _dir = new();
    private string PrefsPath => _dir.File("prefs.json");
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_a_save_and_a_new_store()
    {
        var prefs = new JsonFilePreferences(PrefsPath);
        prefs.SetInt("sound", 1);
        prefs.SetInt("vibrate", 0);
        prefs.SetString("session", "Login");
        prefs.SetString("_username", "ünïcode \"quoted\"");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.Save();

        var again = new JsonFilePreferences(PrefsPath);
        Assert.Equal(1, again.GetInt("sound"));
        // The default of 7 differs from the stored 0, so a stored zero cannot be mistaken for a
        // missing key.
        Assert.Equal(0, again.GetInt("vibrate", 7));
        Assert.Equal("Login", again.GetString("session"));
        Assert.Equal("ünïcode \"quoted\"", again.GetString("_username"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Equal("dflt", again.GetString("missing", "dflt"));
        // A value of the other kind reads as the default.
        Assert.Equal(9, again.GetInt("session", 9));
        Assert.Equal("d", again.GetString("sound", "d"));
    }

    [Fact]
    public void Changes_reach_the_disk_only_on_save()
    {
        var prefs = new JsonFilePreferences(PrefsPath);
        prefs.SetInt("sound", 1);
        Assert.False(File.Exists(PrefsPath));
        Assert.False(new JsonFilePreferences(PrefsPath).HasKey("sound"));
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_save_is_harmless()
    {
        var prefs = new JsonFilePreferences(PrefsPath);
        prefs.SetInt("sound", 1);
        prefs.Save();
        // Plants a half-written file beside the real one, with the opposite value. Reading it
        // would give 0 or fail to parse.
        File.WriteAllText(_dir.File(".prefs.json.0123456789abcdef.tmp"), "{\"sound\": 0, \"half");

        var again = new JsonFilePreferences(PrefsPath);
        Assert.Equal(1, again.GetInt("sound"));
        again.SetInt("sound", 0);
        again.Save();
        Assert.Equal(0, new JsonFilePreferences(PrefsPath).GetInt("sound", 5));
        // Our own saves leave no temporary files behind.
        Assert.Single(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    /// <summary>
    /// The cases are JSON cut short, an empty file, valid JSON whose root is an array or a string
    /// instead of an object, and control characters.
    /// </summary>
    [Theory]
    [InlineData("{\"sound\": 1, ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty(string damaged)
    {
        File.WriteAllText(PrefsPath, damaged);
        var prefs = new JsonFilePreferences(PrefsPath);
        Assert.False(prefs.HasKey("sound"));
        // The old content is kept unchanged under the .bad name, so nothing is lost when a later
        // Save writes prefs.json anew.
        Assert.Equal(damaged, File.ReadAllText(PrefsPath + ".bad"));

        prefs.SetInt("sound", 1);
        prefs.Save();
        Assert.Equal(1, new JsonFilePreferences(PrefsPath).GetInt("sound"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_and_the_file_after_save()
    {
        var prefs = new JsonFilePreferences(PrefsPath);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");
        prefs.Save();
        // Takes effect in memory at once, but the file still holds both keys until the second
        // Save.
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("a"));
        prefs.Save();
        var again = new JsonFilePreferences(PrefsPath);
        Assert.False(again.HasKey("a") || again.HasKey("b"));
    }

    [Fact]
    public void Saving_creates_a_missing_folder()
    {
        // Neither a nor b exists yet, so Save has to create two levels of folders before it can
        // write.
        var nested = Path.Combine(_dir.Path, "a", "b", "prefs.json");
        var prefs = new JsonFilePreferences(nested);
        prefs.SetInt("x", 3);
        prefs.Save();
        Assert.Equal(3, new JsonFilePreferences(nested).GetInt("x"));
    }
}
