using Ludo.Protocol;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Requests;
using Ludo.Server.Tables.Money;

namespace Ludo.Server.Wallet;

/// <summary>Tells a person's live connection that money came in or went out: "paytmBlcUpdate" {"chips", "withdrawable"} with a message.</summary>
public sealed class WalletNotifier(SignInRegistry signIns)
{
    public const string BalanceUpdateEvent = WireEvents.BalanceUpdate;

    /// <summary>Sends the new real chips and their withdrawable part to the connection the account is signed in on; false when there is none.</summary>
    public bool BalanceChanged(string accountId, ChipBalance balance, string message)
    {
        if (!signIns.TryGetSession(accountId, out var session)) return false;
        return session.SendResponse(ResponseEnvelope.Ok(BalanceUpdateEvent, new JsonObject
        {
            ["chips"] = balance.Chips,
            ["withdrawable"] = balance.Withdrawable,
        }, message));
    }

    /// <summary>An amount for a message: 250, 12.5.</summary>
    public static string Amount(long cents) => ((decimal)cents / ChipAmount.Scale).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
