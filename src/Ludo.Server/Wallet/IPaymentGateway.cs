using System.Net;

namespace Ludo.Server.Wallet;

/// <summary>
/// The payment service that takes a deposit's money. The server makes the order; the gateway says where the person
/// pays it. The gateway's confirmation (a callback, or the stand-in's Pay button) reaches
/// <see cref="DepositService.Confirm"/>, which credits the chips once. Chosen by the setting Server:PaymentGateway.
/// </summary>
public interface IPaymentGateway
{
    /// <summary>The gateway's name, kept with each order.</summary>
    string Name { get; }

    /// <summary>True for a gateway that moves no real money.</summary>
    bool IsTestMode { get; }

    /// <summary>Whether a person connecting from <paramref name="client"/> can reach the payment page.</summary>
    bool Serves(IPAddress? client);

    /// <summary>The address of the page on which the person pays <paramref name="order"/>; <paramref name="serverBase"/>
    /// is this server's address as the client reached it, with a trailing slash.</summary>
    string PageAddress(PaymentOrder order, Uri serverBase);
}
