using System.Globalization;
using Ludo.Engine.Platform;

namespace Ludo.Client.Lobby;

/// <summary>
/// The stakes a player has said not to be asked about again before playing, kept in the preferences store under
/// one key (the entries in hundredths, comma separated) so that settings can forget them all at once. Anything in
/// the key that is not a positive whole number is ignored: the player is then simply asked.
/// </summary>
public sealed class StakeQuestions(IPreferences prefs)
{
    public const string PrefKey = "stakeNoAsk";

    /// <summary>True when the player ticked "don't ask again" for this entry.</summary>
    public bool IsSkipped(long stakeCents) => stakeCents > 0 && Read().Contains(stakeCents);

    /// <summary>Any stake ticked at all.</summary>
    public bool Any => Read().Count > 0;

    /// <summary>Stops asking before playing for this entry (kept at once, so a crash does not forget it).</summary>
    public void Skip(long stakeCents)
    {
        if (stakeCents <= 0) return;
        var stakes = Read();
        if (!stakes.Add(stakeCents)) return;
        prefs.SetString(PrefKey, string.Join(",", stakes.Order().Select(s => s.ToString(CultureInfo.InvariantCulture))));
        prefs.Save();
    }

    /// <summary>Asks again before every paid table.</summary>
    public void Reset()
    {
        if (!prefs.HasKey(PrefKey)) return;
        prefs.DeleteKey(PrefKey);
        prefs.Save();
    }

    private HashSet<long> Read()
    {
        var stakes = new HashSet<long>();
        foreach (var part in prefs.GetString(PrefKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var cents) && cents > 0) stakes.Add(cents);
        return stakes;
    }
}
