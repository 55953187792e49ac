/*
 * Wires the server's data layer and account services into the dependency injection container, then
 * brings them to life. Add runs while the container is being put together and mostly records
 * factories, so almost nothing is built yet. Start needs the finished provider: it resolves the
 * database first, then the lobby state and the administrator token, and only then lets the request
 * handlers register with the router. The services are singletons, so handlers share one database
 * object, one password pool and one set of limiters.
 */
using Ludo.Server.Admin;
using Ludo.Server.Avatars;
using Ludo.Server.Lobby;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

/// <summary>Sets up the server's data and the services built on it (accounts, sign-ins, seats, lobby,
/// administrator, profile pictures) and their request handlers.</summary>
internal static class AccountServices
{
    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        // A factory rather than an instance, so the folder is locked on first resolve, not during
        // registration, and the container disposes the lock.
        services.AddSingleton(_ => DataFolderLock.Acquire(settings.ResolveDataDirectory()));
        // The container disposes singletons in reverse order of creation, so resolving the lock
        // inside this factory is what makes it outlive the database.
        services.AddSingleton(sp =>
        {
            // The folder is held before anything in it is opened, and released only after it all is closed.
            sp.GetRequiredService<DataFolderLock>();
            return ServerStorage.Open(settings, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Storage"));
        });
        services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton(_ => new PasswordWorkPool(settings.PasswordWorkers, settings.PasswordQueueLimit));
        // The clock is the first one present: the settings' own, then a registered TimeProvider,
        // then the system clock.
        services.AddSingleton(sp => new SignInLimiter(settings.SignInLimits(),
            settings.SignInClock ?? sp.GetService<TimeProvider>() ?? TimeProvider.System));
        services.AddSingleton<AccountStore>();
        services.AddSingleton(sp => new DeviceCredentialStore(sp.GetRequiredService<LudoDatabase>(),
            settings.SignInClock ?? sp.GetService<TimeProvider>() ?? TimeProvider.System, settings.DeviceCredentialsPerAccount));
        services.AddSingleton<ServerStateStore>();
        services.AddSingleton<LobbyStore>();
        services.AddSingleton<SignInRegistry>();
        services.AddSingleton<SeatRegistry>();
        services.AddSingleton<LobbyService>();
        // Reading the directory from the database means that resolving the token opens the
        // database first.
        services.AddSingleton(sp => AdminToken.Load(settings, sp.GetRequiredService<LudoDatabase>().Directory));
        services.AddSingleton<AdminEndpoint>();
        services.AddSingleton<AvatarEndpoint>();
        services.AddSingleton<Sms.IVerifiedNumbers>(sp => new Sms.VerifiedNumbers(settings.SmsClock ?? sp.GetService<TimeProvider>() ?? TimeProvider.System));
        services.AddSingleton<Sms.IOtpGateway>(sp =>
        {
            var accounts = sp.GetRequiredService<AccountStore>();
            // The last argument lets the gateway turn a full number into an account id; it gives
            // null when no account has the number.
            return new Sms.StandInOtpGateway(sp.GetRequiredService<Sms.IVerifiedNumbers>(),
                settings.SmsClock ?? sp.GetService<TimeProvider>() ?? TimeProvider.System, sp.GetRequiredService<ILogger<Sms.StandInOtpGateway>>(),
                settings.SmsLimits(), fullNumber => accounts.FindByFullMobile(fullNumber)?.Id);
        });
        services.AddSingleton(sp => new CodeRequestLimiter(settings.SmsLimits(), settings.SmsClock ?? sp.GetService<TimeProvider>() ?? TimeProvider.System));
        services.AddSingleton<Sms.SmsEndpoint>();
        services.AddSingleton<AccountRequests>();
        services.AddSingleton<RegistrationRequests>();
        services.AddSingleton<PasswordChangeRequests>();
        Tables.TableServiceSetup.Add(services);
        Wallet.WalletServiceSetup.Add(services);
    }

    /// <summary>Opens the database (migrating and seeding it), loads the lobby state and the
    /// administrator token, and registers the request handlers.</summary>
    /// <exception cref="StorageException">The database cannot be used.</exception>
    public static void Start(IServiceProvider services, RequestRouter router)
    {
        // On a first resolve this locks the folder and opens the database, so a failure ends the
        // start before any handler is registered.
        var database = services.GetRequiredService<LudoDatabase>();
        services.GetRequiredService<LobbyService>().Load();
        var token = services.GetRequiredService<AdminToken>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Storage");
        DataFolder.RestrictToUser(database.Directory, logger);
        services.GetRequiredService<AccountRequests>().Register(router);
        services.GetRequiredService<PasswordChangeRequests>().Register(router);
        services.GetRequiredService<RegistrationRequests>().Register(router);
        Tables.TableServiceSetup.Start(services, router);
        Wallet.WalletServiceSetup.Start(services, router);
        // Logs only where the token came from, never its value; a null FilePath means the setting
        // supplied it.
        logger.LogInformation("Data in {Directory} (database schema version {Version}); administrator token {Token}",
            database.Directory, database.SchemaVersion, token.FilePath is null ? "from the setting Server:AdminToken" : "in " + token.FilePath);
    }
}
