using System.Net;
using Ludo.Server.Admin;

namespace Ludo.Server.Wallet;

/// <summary>
/// The local test-mode gateway: no money moves. Its page ("/pay/ORDER", <see cref="StandInGatewayEndpoint"/>) shows the
/// amount with a Pay and a Cancel button, and answers this machine only, so an order is only offered to a client on it.
/// </summary>
public sealed class StandInPaymentGateway : IPaymentGateway
{
    public const string GatewayName = "StandIn";
    public const string PagePrefix = "pay/";

    public string Name => GatewayName;

    public bool IsTestMode => true;

    public bool Serves(IPAddress? client) => AdminEndpoint.IsLocal(client);

    public string PageAddress(PaymentOrder order, Uri serverBase) => new Uri(serverBase, PagePrefix + order.Id).AbsoluteUri;
}
