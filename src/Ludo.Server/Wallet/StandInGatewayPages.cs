using System.Net;
using System.Text;

namespace Ludo.Server.Wallet;

/// <summary>
/// The pages of the test-mode gateway: one card on a warm background, sized for a 1280 × 600 view, each marked TEST
/// MODE. The order page has the buttons "pay" and "cancel" (forms that POST, so a page load never pays); the end of a
/// cancelled payment leaves for "about:blank".
/// </summary>
internal static class StandInGatewayPages
{
    /// <summary>The page of a pending order: the amount, Pay and Cancel.</summary>
    public static string Order(PaymentOrder order) => Page("Confirm your deposit", $"""
        <p class="label">Amount to pay</p>
        <p class="amount">&#8377; {Amount(order)}</p>
        <p class="note">{Amount(order)} chips will be added to your balance.</p>
        <div class="buttons">
          <form method="post" action="/pay/{order.Id}/cancel"><button id="cancel" class="cancel" type="submit">Cancel</button></form>
          <form method="post" action="/pay/{order.Id}/confirm"><button id="pay" class="pay" type="submit">Pay &#8377; {Amount(order)}</button></form>
        </div>
        """);

    /// <summary>The page of an order that is already settled: it says so, with a way back to the game.</summary>
    public static string Settled(PaymentOrder order) => order.State == PaymentOrderState.Paid
        ? Page("Payment already made", $"""
            <p class="amount done">&#10004; &#8377; {Amount(order)}</p>
            <p class="note">This order is already paid; its chips are in your balance.</p>
            <div class="buttons"><a id="close" class="cancel" href="about:blank">Back to the game</a></div>
            """)
        : Page("Payment cancelled", $"""
            <p class="amount muted">&#8377; {Amount(order)}</p>
            <p class="note">This order was cancelled. Nothing was charged. Start a new deposit in the game to try again.</p>
            <div class="buttons"><a id="close" class="cancel" href="about:blank">Back to the game</a></div>
            """);

    /// <summary>The page a paid order lands on (its address contains "success", which closes the game's page view).</summary>
    public static string Success(PaymentOrder order) => Page("Payment successful", $"""
        <p class="amount done">&#10004; &#8377; {Amount(order)}</p>
        <p class="note">{Amount(order)} chips were added to your balance. You can go back to the game.</p>
        """);

    /// <summary>The page of a Pay or Cancel that the server could not save (its disk is full): nothing happened to the
    /// order, and the same button may be pressed again later.</summary>
    public static string NotSaved(PaymentOrder order) => Page("Not saved", $"""
        <p class="amount muted">&#8377; {Amount(order)}</p>
        <p class="note">{WebUtility.HtmlEncode(Storage.StorageFault.CannotSaveMessage)} Nothing was charged or credited for this order yet.</p>
        <div class="buttons"><a id="retry" class="cancel" href="/pay/{order.Id}">Back to the order</a></div>
        """);

    /// <summary>The page a cancelled payment lands on: it leaves for "about:blank" at once.</summary>
    public const string LeaveForBlank = """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Payment cancelled</title>
        <script>location.replace('about:blank');</script></head>
        <body><p>Payment cancelled. <a href="about:blank">Back to the game</a></p></body></html>
        """;

    /// <summary>The inline script of <see cref="LeaveForBlank"/>, for the page's content security policy.</summary>
    public const string LeaveScript = "location.replace('about:blank');";

    private static string Amount(PaymentOrder order) => WebUtility.HtmlEncode(
        ((decimal)order.AmountCents / Tables.Money.ChipAmount.Scale).ToString("#,##0.00", System.Globalization.CultureInfo.InvariantCulture));

    private static string Page(string title, string body)
    {
        var page = new StringBuilder();
        page.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            """);
        page.Append("<title>").Append(WebUtility.HtmlEncode(title)).Append(" (test mode)</title>");
        page.Append("""
            <style>
              * { box-sizing: border-box; }
              html, body { margin: 0; height: 100%; }
              body { font-family: system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; color: #3b2412;
                     background: linear-gradient(160deg, #ffd98a 0%, #ffb35c 55%, #f08a4b 100%);
                     display: flex; align-items: center; justify-content: center; min-height: 100vh; }
              .card { width: min(92vw, 560px); max-height: 560px; background: #fffaf0; border-radius: 22px;
                      box-shadow: 0 14px 40px rgba(120, 50, 0, 0.35); overflow: hidden; text-align: center; }
              .ribbon { background: repeating-linear-gradient(45deg, #c62828, #c62828 16px, #b71c1c 16px, #b71c1c 32px);
                        color: #fff; font-weight: 800; letter-spacing: 0.12em; padding: 10px 12px; font-size: 17px; }
              .ribbon small { display: block; font-weight: 500; letter-spacing: 0; font-size: 13px; opacity: 0.95; }
              .content { padding: 22px 32px 30px; }
              h1 { margin: 4px 0 14px; font-size: 26px; color: #8a3b00; }
              .label { margin: 0; font-size: 15px; color: #8d6e52; text-transform: uppercase; letter-spacing: 0.08em; }
              .amount { margin: 6px 0 8px; font-size: 52px; font-weight: 800; color: #2e7d32; }
              .amount.muted { color: #a1887f; text-decoration: line-through; }
              .note { margin: 0 0 22px; font-size: 17px; color: #5d4037; }
              .buttons { display: flex; gap: 16px; justify-content: center; }
              .buttons form { margin: 0; }
              button, a.cancel { font: inherit; font-size: 20px; font-weight: 700; border: 0; border-radius: 14px; padding: 14px 30px;
                                 cursor: pointer; text-decoration: none; display: inline-block; }
              .pay { background: linear-gradient(#43a047, #2e7d32); color: #fff; box-shadow: 0 5px 0 #1b5e20; min-width: 220px; }
              .cancel { background: #efe3d3; color: #5d4037; box-shadow: 0 5px 0 #c9b49a; }
              button:active, a.cancel:active { transform: translateY(3px); box-shadow: none; }
            </style>
            </head>
            <body>
            <main class="card">
            <div class="ribbon">TEST MODE<small>Local stand-in payment page: no real money moves.</small></div>
            <div class="content">
            """);
        page.Append("<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>\n");
        page.Append(body);
        page.Append("\n</div>\n</main>\n</body>\n</html>\n");
        return page.ToString();
    }
}
