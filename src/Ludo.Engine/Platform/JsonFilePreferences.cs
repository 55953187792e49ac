using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Engine.Platform;

/// <summary>
/// Preferences kept as one JSON file. Changes stay in memory until <see cref="Save"/>, which writes a temporary file
/// and renames it over the old one, so a crash mid-write never leaves a half-written file; only the user can read it. A damaged file is set aside
/// (renamed with a ".bad" suffix) and the store starts empty rather than failing.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    private readonly string _path;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public JsonFilePreferences(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            // Anything but a JSON object (a list, a bare value) is as damaged as a file that does not parse.
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            try { File.Move(_path, _path + ".bad", overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { }
        }
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i) ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : defaultValue;
    }

    public void SetInt(string key, int value) { lock (_gate) _values[key] = JsonValue.Create(value); }
    public void SetString(string key, string value) { lock (_gate) _values[key] = JsonValue.Create(value ?? ""); }
    public void DeleteKey(string key) { lock (_gate) _values.Remove(key); }
    public void DeleteAll() { lock (_gate) _values.Clear(); }

    public void Save()
    {
        string text;
        lock (_gate)
        {
            var obj = new JsonObject();
            foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }
        UserOnlyFiles.WriteAtomically(_path, System.Text.Encoding.UTF8.GetBytes(text));
    }
}
