using Ludo.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Storage;

/// <summary>Opening the server's data the one way that the server and its commands share: the data
/// directory from the settings, the database migrated, and a new database seeded.</summary>
internal static class ServerStorage
{
    /// <exception cref="StorageException">The database cannot be used.</exception>
    /// <exception cref="ServerSettingsException">The data directory setting is not usable.</exception>
    public static LudoDatabase Open(ServerSettings settings, ILogger logger)
    {
        var database = LudoDatabase.Open(settings.ResolveDataDirectory(), logger);
        try
        {
            var accounts = new AccountStore(database, new PasswordHasher(settings.PasswordIterations));
            DatabaseSeeder.SeedIfNew(database, accounts, settings, logger);
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            database.Dispose();
            if (StorageFault.IsDiskFull(ex)) throw LudoDatabase.DiskFull(database.Directory, ex);
            throw new StorageException($"The game server cannot write to its database {database.FilePath}: {ex.Message}", ex);
        }
        return database;
    }
}
