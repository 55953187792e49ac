using Ludo.Server.Requests;
using Ludo.Server.Tables.Money;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

/// <summary>Sets up the tables: the chip ledger, the directory of live tables and their requests.</summary>
internal static class TableServiceSetup
{
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<ChipLedger>();
        services.AddSingleton<TableHost>();
        services.AddSingleton(sp => new PrivateCodeLimiter(sp.GetRequiredService<ServerSettings>().PrivateCodeLimits(),
            sp.GetService<TimeProvider>() ?? TimeProvider.System));
        services.AddSingleton<TableRequests>();
        services.AddSingleton<Chat.TableChatRequests>();
    }

    /// <summary>Gives back the pots a previous run left open, funds the house the first time, and registers the requests.</summary>
    public static void Start(IServiceProvider services, RequestRouter router)
    {
        var settings = services.GetRequiredService<ServerSettings>();
        var ledger = services.GetRequiredService<ChipLedger>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Tables");
        var refunded = ledger.RefundOpenPots();
        if (refunded > 0) logger.LogWarning("Gave back the entries of {Count} round(s) the last run left unfinished", refunded);
        if (ledger.FundHouseOnce(ChipAmount.FromChips(settings.HouseFloat)))
            logger.LogInformation("The house starts with {Chips} chips for the bots", ChipAmount.Format(ChipAmount.FromChips(settings.HouseFloat)));
        services.GetRequiredService<TableRequests>().Register(router);
        services.GetRequiredService<Chat.TableChatRequests>().Register(router);
    }
}
