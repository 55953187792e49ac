/*
 * Wires the wallet in two phases that must run in order. Add fills the service collection with
 * singletons, and Start, given the provider built from it, warns when the gateway is in test mode
 * and hooks the wallet requests into the router. Start resolves with GetRequiredService, so it
 * throws if Add was left out.
 */
using Ludo.Server.Requests;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>Sets up the wallet: payment orders and their gateway, payouts, and the wallet requests.</summary>
internal static class WalletServiceSetup
{
    public static void Add(IServiceCollection services)
    {
        // A TimeProvider registered by the host is used when there is one; GetService returns null
        // otherwise, and the system clock steps in.
        services.AddSingleton(sp => new PaymentOrderStore(sp.GetRequiredService<Storage.LudoDatabase>(),
            sp.GetService<TimeProvider>() ?? TimeProvider.System));
        services.AddSingleton<PayoutStore>();
        // The one gateway built in; Server:PaymentGateway names it (checked with the other settings).
        services.AddSingleton<IPaymentGateway, StandInPaymentGateway>();
        services.AddSingleton<WalletNotifier>();
        services.AddSingleton<DepositService>();
        services.AddSingleton<PayoutService>();
        services.AddSingleton<OrderEndpoint>();
        services.AddSingleton<StandInGatewayEndpoint>();
        services.AddSingleton<WalletRequests>();
    }

    public static void Start(IServiceProvider services, RequestRouter router)
    {
        var gateway = services.GetRequiredService<IPaymentGateway>();
        if (gateway.IsTestMode)
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Wallet").LogWarning(
                "Deposits run in TEST MODE through the {Gateway} gateway: no money moves, and its payment pages (/pay/...) answer this machine only",
                gateway.Name);
        // Resolving here builds the request handler at start-up, so a missing dependency shows now
        // and not on a player's first wallet request.
        services.GetRequiredService<WalletRequests>().Register(router);
    }
}
