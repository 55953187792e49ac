namespace Ludo.Server.AppEvents;

/// <summary>
/// How often each app event was logged since the server started, by name. Names are cut to
/// <see cref="MaxNameLength"/> characters and must be letters, digits, "_", "-", "." or spaces; past
/// <see cref="MaxNames"/> distinct names the rest are counted under <see cref="OtherName"/>. Thread-safe.
/// </summary>
public sealed class AppEventCounter
{
    public const int MaxNameLength = 40;
    public const int MaxNames = 500;
    public const string OtherName = "(other)";

    private readonly object _gate = new();
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);

    public long Rejected { get; private set; }

    /// <summary>The name as it is counted: trimmed and cut; null when it is empty or holds other characters.</summary>
    public static string? Clean(string? name)
    {
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length > MaxNameLength) trimmed = trimmed[..MaxNameLength].TrimEnd();
        if (trimmed.Length == 0 || !trimmed.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ')) return null;
        return trimmed;
    }

    /// <summary>Counts one event; false when its name was refused.</summary>
    public bool Count(string? name)
    {
        var clean = Clean(name);
        lock (_gate)
        {
            if (clean is null)
            {
                Rejected++;
                return false;
            }
            if (!_counts.ContainsKey(clean) && _counts.Count >= MaxNames) clean = OtherName;
            _counts[clean] = _counts.GetValueOrDefault(clean) + 1;
            return true;
        }
    }

    /// <summary>Every name with its count, the most frequent first.</summary>
    public IReadOnlyList<KeyValuePair<string, long>> Snapshot()
    {
        lock (_gate)
            return _counts.OrderByDescending(e => e.Value).ThenBy(e => e.Key, StringComparer.Ordinal).ToList();
    }
}
