using System.Net;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using System.Globalization;

namespace Ludo.Server.Tests.Wallet;

/// <summary>A player of a test server as the game client is one: signed in over a socket, and making payment orders and
/// paying them over loopback HTTP (redirects are not followed, so each step's answer can be seen).</summary>
internal sealed class WalletClient : IAsyncDisposable
{
    private WalletClient(LudoServerHost host, RawSocketClient socket, Account account, JsonObject login)
    {
        Host = host;
        Socket = socket;
        Account = account;
        Login = login;
        Http = NewHttp(host);
    }

    public LudoServerHost Host { get; }
    public RawSocketClient Socket { get; }
    public Account Account { get; }

    /// <summary>The "userLogin" answer of the sign-in.</summary>
    public JsonObject Login { get; }
    public HttpClient Http { get; }

    public static HttpClient NewHttp(LudoServerHost host) =>
        new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>A new account with <paramref name="chips"/> opening chips (and <paramref name="bonus"/> bonus chips) and
    /// <paramref name="deposited"/> chips paid in (the only ones it can withdraw), signed in on its own connection.</summary>
    public static async Task<WalletClient> SignInAsync(LudoServerHost host, double chips = 1000, double deposited = 0, double bonus = 0)
    {
        var password = "pw-" + Guid.NewGuid().ToString("N")[..12];
        var account = host.Accounts.Create(new NewAccount("user" + Guid.NewGuid().ToString("N")[..10], password)
        {
            Chips = chips, BonusChips = bonus, FirstName = "Test",
        });
        if (deposited > 0) Deposit(host, account.Id, ChipAmount.FromChips(deposited));
        var socket = await RawSocketClient.JoinAsync(host);
        var (login, _, _) = await socket.SignInAsync(account.UserName, password);
        return new WalletClient(host, socket, account, login);
    }

    /// <summary>Pays <paramref name="cents"/> into the account through paid orders, each within the deposit limit; an
    /// account not signed in is first signed in on a connection of this machine, since only such a player orders.</summary>
    public static void Deposit(LudoServerHost host, string accountId, long cents)
    {
        var deposits = host.Services.GetRequiredService<DepositService>();
        if (!host.SignIns.TryGetSession(accountId, out _)) LoopbackSession.SignIn(host, host.Accounts.FindById(accountId)!);
        while (cents > 0)
        {
            var part = Math.Min(cents, deposits.MaxCents);
            var answer = deposits.RequestOrder(accountId, part.ToString(CultureInfo.InvariantCulture), Guid.NewGuid().ToString(), IPAddress.Loopback,
                host.BaseAddress);
            Assert.Equal(0, answer.Code);
            Assert.Equal(SettleOutcome.Settled, deposits.Confirm(answer.Url[(answer.Url.LastIndexOf('/') + 1)..]).Outcome);
            cents -= part;
        }
    }

    /// <summary>Asks for a payment order as the deposit popup does.</summary>
    public Task<JsonObject> OrderAsync(long amountCents, string? transactionId = null, string? userId = null) =>
        PostOrderAsync(Http, $"UserId={userId ?? Account.Id}&Amount={amountCents}&TransactionId={transactionId ?? Guid.NewGuid().ToString()}");

    /// <summary>The page address of a new order, which must be accepted.</summary>
    public async Task<Uri> OrderPageAsync(long amountCents)
    {
        var answer = await OrderAsync(amountCents);
        Assert.Equal(0, (int)answer["Status"]!["Code"]!);
        return new Uri((string)answer["Url"]!);
    }

    public static async Task<JsonObject> PostOrderAsync(HttpClient http, string form)
    {
        using var response = await http.PostAsync("addChipsReqGetWay", new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>Presses a button of the payment page: POSTs its form and returns the answer (a redirect).</summary>
    public async Task<HttpResponseMessage> PressAsync(Uri page, string button) =>
        await Http.PostAsync(new Uri(page, page.AbsolutePath + "/" + (button == "pay" ? "confirm" : "cancel")), new FormUrlEncodedContent([]));

    public long Chips => Host.Ledger.BalanceOf(Account.Id)!.Value.ChipsCents;

    public Task<JsonObject> RequestAsync(string en, JsonObject data) => Socket.RequestAsync(en, data);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Socket.DisposeAsync();
    }
}
