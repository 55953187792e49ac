using Ludo.Engine.Platform;

namespace Ludo.Client.Core;

/// <summary>
/// The game's preferences store: plain keys in the preferences file, the stored password and the device credential in
/// the credential store, so that neither is ever written as plain text. Deleting every key removes them too.
/// </summary>
public sealed class GamePreferences : IPreferences
{
    /// <summary>The keys kept as secrets: the stored password, and the credential the server gave this device at its
    /// last sign-in (sent back with every sign-in, so that the server knows the device).</summary>
    public const string PasswordKey = "_password", DeviceTokenKey = "_deviceToken";

    private static bool IsSecret(string key) => key is PasswordKey or DeviceTokenKey;

    private readonly IPreferences _plain;
    private readonly ICredentialStore _secrets;

    public GamePreferences(IPreferences plain, ICredentialStore secrets)
    {
        _plain = plain;
        _secrets = secrets;
    }

    public bool HasKey(string key) => IsSecret(key) ? _secrets.Get(key) != null : _plain.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _plain.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "")
        => IsSecret(key) ? _secrets.Get(key) ?? defaultValue : _plain.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _plain.SetInt(key, value);

    public void SetString(string key, string value)
    {
        if (IsSecret(key)) _secrets.Set(key, value ?? "");
        else _plain.SetString(key, value);
    }

    public void DeleteKey(string key)
    {
        if (IsSecret(key)) _secrets.Delete(key);
        else _plain.DeleteKey(key);
    }

    public void DeleteAll()
    {
        _plain.DeleteAll();
        _secrets.DeleteAll();
    }

    public void Save() => _plain.Save();
}
