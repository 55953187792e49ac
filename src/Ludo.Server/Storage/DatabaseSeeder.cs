using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Storage;

/// <summary>
/// Gives a new database what a server needs to be played on at once: the demo account (user name and
/// password from the settings, with a starting balance), the listed tables, the banner message and the
/// game switch. Runs once per database, in one transaction, marked by "seeded" in "server_state".
/// </summary>
internal static class DatabaseSeeder
{
    public const double DemoChips = 5000;
    public const double DemoBonusChips = 500;
    private const string SeededKey = "seeded";

    /// <summary>Seeds the database unless it has been seeded before; true when it did.</summary>
    public static bool SeedIfNew(LudoDatabase database, AccountStore accounts, ServerSettings settings, ILogger logger)
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        if (ServerStateStore.Get(connection, transaction, SeededKey) is not null) return false;

        try
        {
            var demo = accounts.Create(connection, transaction, new NewAccount(settings.DemoUser, settings.DemoPassword)
            {
                FirstName = "Demo",
                LastName = "Player",
                Chips = DemoChips,
                BonusChips = DemoBonusChips,
                IsGameReg = 1,
            });
            logger.LogInformation("Created the demo account {UserName} ({UserId}) with {Chips} chips; its password is the setting Server:DemoPassword",
                demo.UserName, demo.UserId, DemoChips);
        }
        catch (AccountException)
        {
            // A database that already has this name (made by a server command before the first start) keeps it.
            logger.LogInformation("The demo account {UserName} exists already", settings.DemoUser);
        }
        LobbyStore.SeedDefaults(connection, transaction);
        ServerStateStore.Set(connection, transaction, LobbyService.MessageKey, settings.AdminMessage);
        ServerStateStore.Set(connection, transaction, LobbyService.StoppedKey, "0");
        ServerStateStore.Set(connection, transaction, SeededKey, "1");
        transaction.Commit();
        return true;
    }
}
