using Ludo.Engine.Platform;

namespace Ludo.Client.Core;

/// <summary>
/// The game's preferences store: plain keys in the preferences file, the stored password in the credential store, so
/// it is never written as plain text. Deleting every key removes the password too.
/// </summary>
public sealed class GamePreferences : IPreferences
{
    /// <summary>The one key kept as a secret.</summary>
    public const string PasswordKey = "_password";

    private readonly IPreferences _plain;
    private readonly ICredentialStore _secrets;

    public GamePreferences(IPreferences plain, ICredentialStore secrets)
    {
        _plain = plain;
        _secrets = secrets;
    }

    public bool HasKey(string key) => key == PasswordKey ? _secrets.Get(key) != null : _plain.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _plain.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "")
        => key == PasswordKey ? _secrets.Get(key) ?? defaultValue : _plain.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _plain.SetInt(key, value);

    public void SetString(string key, string value)
    {
        if (key == PasswordKey) _secrets.Set(key, value ?? "");
        else _plain.SetString(key, value);
    }

    public void DeleteKey(string key)
    {
        if (key == PasswordKey) _secrets.Delete(key);
        else _plain.DeleteKey(key);
    }

    public void DeleteAll()
    {
        _plain.DeleteAll();
        _secrets.DeleteAll();
    }

    public void Save() => _plain.Save();
}
