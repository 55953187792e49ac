using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Client.Wallet;
using Ludo.Engine;
using Ludo.Engine.Routines;
using Ludo.Server;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Gallery;

/// <summary>
/// The wallet's stages of the showcase: "wallet" (a filled history and both balances), "deposit", "withdraw", "kyc",
/// and the two page screens, "depositpage" (a real order's test-mode payment page) and "terms", for which the real
/// local server runs in this process on a free loopback port and its page is shown in the window's page view.
/// </summary>
internal sealed class WalletShowcase : IAsyncDisposable
{
    public static readonly string[] Stages = { "wallet", "deposit", "withdraw", "kyc", "depositpage", "terms" };

    private readonly string _stage;
    private readonly LudoServerHost? _server;
    private readonly string? _dataDirectory;

    private WalletShowcase(string stage, LudoServerHost? server, string? dataDirectory)
    {
        _stage = stage;
        _server = server;
        _dataDirectory = dataDirectory;
    }

    public static bool Handles(string stage) => Stages.Contains(stage);

    /// <summary>Prepares a stage; the page stages start their server and point the game's HTTP and terms addresses at it.</summary>
    public static WalletShowcase Prepare(string stage, ClientSettings settings)
    {
        if (stage is not ("depositpage" or "terms")) return new WalletShowcase(stage, null, null);
        var dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-showcase-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        var server = LudoServerHost.StartAsync(new ServerSettings { Port = 0, DataDirectory = dataDirectory, BotsEnabled = false },
            logging => logging.ClearProviders()).GetAwaiter().GetResult();
        string baseUrl = server.BaseAddress.ToString();
        settings.Urls = new ServerAddresses(baseUrl, baseUrl, baseUrl);
        settings.TermsUrl = baseUrl.TrimEnd('/') + "/termsandconditions";
        return new WalletShowcase(stage, server, dataDirectory);
    }

    /// <summary>A registered player with payouts on and bank details recorded; on a page stage, the server's demo player.</summary>
    public JsonObject Profile()
    {
        var profile = Showcase.Profile();
        profile["isGameReg"] = 1;
        profile["chips"] = 12850;
        profile["bonusChips"] = 640;
        profile["withdrawable"] = 8200;
        if (_server?.Accounts.FindByUserName(ServerSettings.DefaultDemoUser) is { } demo) profile["_id"] = demo.Id;
        var config = (JsonObject)profile["config"]!;
        config["isPaytm"] = 1;
        config["kyc"] = new JsonObject
        {
            ["hoderName"] = "Aarav Sharma", ["bankName"] = "State Bank of India", ["bankAcNum"] = "30214567891234",
            ["ifsc"] = "SBIN0004321", ["paytmNumber"] = "9876543210",
        };
        return profile;
    }

    /// <summary>A history of game entries, deposits and payouts as the server sends it, newest first: each row with its
    /// real and bonus chips, the payouts with where they stand (the newest still pending), the opening chips last.</summary>
    public static JsonArray History()
    {
        var rows = new JsonArray();
        var when = new DateTime(2026, 12, 24, 20, 15, 0, DateTimeKind.Utc);
        double chips = 12850;
        (string Type, double Amount, double Bonus, bool Payment, string? Status)[] entries =
        {
            ("BANK WITHDRAW REQUEST", -1500, 0, true, "pending"), ("Ludo table win", 450, 0, false, null),
            ("Ludo table entry", -250, -25, false, null), ("PAYTM DEPOSIT", 2000, 0, true, null), ("Ludo table entry", -50, -5, false, null),
            ("PAYTM WITHDRAW REQUEST", -1000, 0, true, "paid"), ("Ludo table win", 180, 0, false, null),
            ("WITHDRAW REJECTED REFUND", 500, 0, true, "refunded"), ("BANK WITHDRAW REQUEST", -500, 0, true, "rejected"),
            ("Ludo table entry", -500, -50, false, null), ("PAYTM DEPOSIT", 5000, 0, true, null), ("Opening chips", 1100, 100, true, null),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            var (type, amount, bonus, payment, status) = entries[i];
            double before = chips - (amount - bonus);
            var row = new JsonObject { ["_id"] = "h" + (100 - i) };
            row[payment ? "oldCredit" : "preChips"] = before;
            row[payment ? "newCredit" : "chips"] = chips;
            row["amount"] = amount;
            row["type"] = type;
            row["cd"] = when.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");
            row["realAmount"] = amount - bonus;
            row["bonusAmount"] = bonus;
            if (status != null) row["status"] = status;
            rows.Add(row);
            chips = before;
            when = when.AddHours(-5.5 - i);
        }
        return rows;
    }

    /// <summary>Opens the wallet, then the popup the stage names, filled in as a player would have it.</summary>
    public IEnumerator Run(LudoGame game, Runtime runtime, Action<string, JsonNode> send)
    {
        var hub = game.Hub!;
        yield return Wait.Seconds(0.6);
        if (_stage == "terms")
        {
            hub.openPrivacyPolicies();
            yield break;
        }
        if (_stage == "kyc")
        {
            KYCPopup.Open(hub, game.Dashboard!);
            yield break;
        }
        send("chipsHistory", History());
        yield return Wait.Seconds(0.5);
        var wallet = WalletUI.Inst;
        if (wallet == null || _stage == "wallet") yield break;
        if (_stage == "withdraw")
        {
            wallet.onUIClick("withdraw");
            yield return Wait.Seconds(0.4);
            if (WithdrawalPopup.Inst is not { } payout) yield break;
            payout.ToggleWithdrawMethod.Toggles[0].IsOn = true;
            runtime.Input.TypeText("1500");
            yield break;
        }
        wallet.onUIClick("deposit");
        yield return Wait.Seconds(0.4);
        if (DepositPopup.Inst is not { } deposit) yield break;
        deposit.ToggleDepositMethod.Toggles[1].IsOn = true;
        runtime.Input.TypeText("500");
        if (_stage == "depositpage")
        {
            yield return Wait.Seconds(0.3);
            deposit.onUIClick("deposit");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        if (_dataDirectory != null)
            try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { }
    }
}
