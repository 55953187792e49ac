using System.Collections.Concurrent;
using Ludo.Server.Lobby;
using Ludo.Server.Tables.Rules;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

/// <summary>What a person asks for when creating a private table: the stake (one of the private stakes, in
/// hundredths), the player count, the tokens to bring home and the creator's colour.</summary>
public sealed record PrivateTableTerms(long StakeCents, int Seats, int TokensToWin, int CreatorColour);

// Private tables: opened by one person with a fresh code, found only by that code, never offered by matchmaking,
// and played by people alone (no bots sit down).
public sealed partial class TableHost
{
    /// <summary>The terms id every private table carries, so that no listed table's matchmaking can meet one.</summary>
    public const string PrivateTermsId = "private";

    public const string NoSuchCodeMessage = "There is no private table with this code. Please check the code and try again.";
    public const string PrivateTableFullMessage = "This private table is full.";

    private readonly ConcurrentDictionary<string, TableActor> _privateTables = new(StringComparer.Ordinal);

    /// <summary>Opens a private table under a code no running table has (the creator is not seated yet); null
    /// while the server is stopping.</summary>
    public TableActor? OpenPrivate(PrivateTableTerms terms, TableServices? services = null)
    {
        if (_stopping) return null;
        var lobbyTerms = new LobbyTable(PrivateTermsId, terms.Seats, terms.StakeCents, _settings.PrivateCommission, 0,
            _time.GetUtcNow().ToString("O"));
        var settings = SettingsFor(lobbyTerms) with
        {
            TokensToWin = terms.TokensToWin,
            // The creator sits at seat 0, so the table turns to give them the colour they chose.
            ColourOffset = terms.CreatorColour,
            BotFillAfter = TimeSpan.Zero,
            PlayersToStart = terms.Seats,
        };
        settings.Validate();
        lock (_privateTables)
        {
            string code;
            do code = PrivateTableCode.Next();
            while (_privateTables.ContainsKey(code));
            var actor = Open(lobbyTerms, code, settings, services, TimeSpan.FromSeconds(_settings.PrivateTableEmptySeconds));
            _privateTables[code] = actor;
            actor.Ended += ended => _privateTables.TryRemove(new KeyValuePair<string, TableActor>(code, ended));
            _logger.LogInformation("Table {TableId} is private", actor.Id);
            return actor;
        }
    }

    /// <summary>The running private table of this code (as <see cref="PrivateTableCode.Normalise"/> gives it), or null.</summary>
    public TableActor? FindPrivate(string code) =>
        _privateTables.TryGetValue(code, out var table) && !table.Completion.IsCompleted ? table : null;
}
