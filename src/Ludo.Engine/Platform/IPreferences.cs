namespace Ludo.Engine.Platform;

/// <summary>The key-value preferences store: ints and strings under names, written to disk by <see cref="Save"/>.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to disk.</summary>
    void Save();
}

/// <summary>Where secrets (the stored password) live: encrypted at rest, never as plain text.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string secret);
    void Delete(string key);
    void DeleteAll();
}
