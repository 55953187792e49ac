using Ludo.Protocol;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Requests;
using Ludo.Server.Tables.Money;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// The wallet requests of a signed-in player. "chipsHistory" {"_id": cursor} answers with the ledger rows, newest
/// first: "" (or an id the player does not have) gives the newest <see cref="PageSize"/>; an id the player has gives
/// every row down to it and the next <see cref="PageSize"/> older ones, at most <see cref="MaxRows"/>. "paytmKyc"
/// checks and stores the payout details and answers with them as stored. "paytmWithDrawReq" takes the real chips of a
/// payout into the pending payouts and answers with the new balance. Refusals are "status" "error" with a message.
/// </summary>
internal sealed class WalletRequests(AccountStore accounts, ChipLedger ledger, PayoutService payouts, SignInRegistry signIns,
    ServerSettings settings, ILogger<WalletRequests> logger)
{
    public const string HistoryEvent = WireEvents.ChipsHistory;
    public const string KycEvent = WireEvents.Kyc;
    public const string WithdrawEvent = WireEvents.Withdraw;

    public const int PageSize = 20;
    public const int MaxRows = 1000;

    public const string WrongUserMessage = "This request is for another user.";
    public const string BadAmountMessage = "Please enter a valid whole amount to withdraw.";
    public const string BadMethodMessage = "Please choose withdraw options!";
    public const string NoBankMessage = "Please fill in your bank details before you withdraw to a bank account.";
    public const string NoPaytmMessage = "Please fill in your Paytm number before you withdraw to Paytm.";
    public const string BadFieldMessage = "The bank details request is not valid: every field must be text.";

    public void Register(RequestRouter router)
    {
        router.Register(HistoryEvent, History);
        router.Register(KycEvent, SaveDetails);
        router.Register(WithdrawEvent, Withdraw);
    }

    private void History(RequestContext context)
    {
        if (signIns.RequireUser(context) is not { } user) return;
        var cursor = Text(context.Data["_id"]) ?? "";
        var position = cursor.Length is > 0 and <= 64 ? ledger.HistoryPosition(user.AccountId, cursor) : null;
        var limit = Math.Min((position ?? 0) + PageSize, MaxRows);
        var rows = new JsonArray();
        foreach (var entry in ledger.History(user.AccountId, limit)) rows.Add(entry.ToJson());
        context.Session.SendResponse(ResponseEnvelope.OkList(HistoryEvent, rows));
    }

    private void SaveDetails(RequestContext context)
    {
        if (RequireOwnAccount(context) is not { } account) return;
        var data = context.Data;
        string?[] fields = [Text(data["hoderName"]), Text(data["bankName"]), Text(data["bankAcNum"]), Text(data["ifsc"]), Text(data["paytmNumber"])];
        string[] names = ["hoderName", "bankName", "bankAcNum", "ifsc", "paytmNumber"];
        for (var i = 0; i < names.Length; i++)
        {
            if (data[names[i]] is not null && fields[i] is null)
            {
                context.RespondError(BadFieldMessage);
                return;
            }
        }
        var (details, problem) = BankDetailsRules.Check(fields[0], fields[1], fields[2], fields[3], fields[4]);
        if (details is null)
        {
            context.RespondError(problem!);
            return;
        }
        accounts.SetBankDetails(account.Id, details);
        logger.LogInformation("Payout details of {UserId} updated (bank: {Bank}, Paytm: {Paytm})", account.UserId, BankDetailsRules.HasBank(details),
            details.PaytmNumber.Length > 0);
        context.Respond(DetailsJson(details), "KYC Details updated successfully!");
    }

    /// <summary>The five details as the wallet reads them (also the "kyc" of the sign-in configuration).</summary>
    public static JsonObject DetailsJson(BankDetails details) => new()
    {
        ["hoderName"] = details.HolderName,
        ["bankName"] = details.BankName,
        ["bankAcNum"] = details.AccountNumber,
        ["ifsc"] = details.Ifsc,
        ["paytmNumber"] = details.PaytmNumber,
    };

    private void Withdraw(RequestContext context)
    {
        if (RequireOwnAccount(context) is not { } account) return;
        if (WholeAmount(context.Data["amount"]) is not { } amount || amount < 1)
        {
            context.RespondError(BadAmountMessage);
            return;
        }
        var cents = amount * ChipAmount.Scale;
        var min = ChipAmount.FromChips(settings.MinWithdraw);
        var max = ChipAmount.FromChips(settings.MaxWithdraw);
        if (cents < min)
        {
            context.RespondError("The minimum withdraw amount is " + WalletNotifier.Amount(min) + ".");
            return;
        }
        if (cents > max)
        {
            context.RespondError("The maximum withdraw amount is " + WalletNotifier.Amount(max) + ".");
            return;
        }
        if (PayoutMethods.Parse(Text(context.Data["type"])) is not { } method)
        {
            context.RespondError(BadMethodMessage);
            return;
        }
        if (method == PayoutMethod.Bank && !BankDetailsRules.HasBank(account.Bank))
        {
            context.RespondError(NoBankMessage);
            return;
        }
        if (method == PayoutMethod.Paytm && account.Bank.PaytmNumber.Length == 0)
        {
            context.RespondError(NoPaytmMessage);
            return;
        }
        var result = payouts.Request(account, cents, method);
        if (result is not { Payout: { } payout, BalanceAfter: { } balance })
        {
            context.RespondError(result.Refusal ?? ChipLedger.NotEnoughRealChipsMessage);
            return;
        }
        context.Respond(new JsonObject { ["chips"] = balance.Chips, ["withdrawable"] = balance.Withdrawable },
            $"Your withdrawal request of {WalletNotifier.Amount(cents)} chips has been received. It will be paid to {PayoutService.Destination(payout)} once it is approved.");
    }

    /// <summary>The signed-in account, when the request's "userId" names it; otherwise the request is refused.</summary>
    private Account? RequireOwnAccount(RequestContext context)
    {
        if (signIns.RequireUser(context) is not { } user) return null;
        if (Text(context.Data["userId"]) != user.AccountId)
        {
            context.RespondError(WrongUserMessage);
            return null;
        }
        if (accounts.FindById(user.AccountId) is { } account) return account;
        context.RespondError(SignInRegistry.NotSignedInMessage);
        return null;
    }

    /// <summary>A whole number of currency units, sent as a number or as digits in a text.</summary>
    private static long? WholeAmount(JsonNode? node)
    {
        if (node is not JsonValue value) return null;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number when value.TryGetValue(out double number) && double.IsFinite(number) && number == Math.Floor(number) &&
                                           Math.Abs(number) < 1e12:
                return (long)number;
            case JsonValueKind.String when WireJson.TryGetText(value, out var raw) && raw.Trim() is { Length: > 0 and <= 12 } text && text.All(char.IsAsciiDigit):
                return long.Parse(text, CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }

    private static string? Text(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String) return null;
        try
        {
            return value.TryGetValue(out string? text) ? text : null;
        }
        catch (InvalidOperationException)
        {
            return null; // an escaped lone surrogate is no text
        }
    }
}
