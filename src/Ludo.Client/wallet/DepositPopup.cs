using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Routines;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Wallet;

/// <summary>
/// Buying chips: the player picks a method and types a whole amount within the server's limits; the game's HTTP
/// service creates a payment order and answers with the gateway's page, which opens in a page view over the popup.
/// The view closes by itself when the page reaches a finishing address ("success", or "about:blank" after a cancel);
/// the credit itself arrives from the server as "paytmBlcUpdate", which closes the whole popup. The method is a
/// choice of layout only: every method sends the same order. Escape closes the page first, then the popup.
/// </summary>
public sealed class DepositPopup : Node, IInputLayer
{
    public const string DepositEvent = "DepositUI";
    public const string OrderPath = "addChipsReqGetWay";
    public const string NoMethod = "Please select a deposit method first", NoAmount = "Please enter amount to deposit",
        NotANumber = "Please enter a valid number", ZeroAmount = "Amount cannot be 0",
        BelowMinimum = "The minimum deposit amount should be ", AboveMaximum = "The maximum deposit amount should be ";
    public static readonly Vector2 PanelSize = new(780, 590);
    public static readonly int[] QuickAmounts = { 100, 500, 1000, 5000 };

    public static DepositPopup? Inst { get; private set; }

    private readonly GS _hub;
    public readonly Node Obj;
    public readonly TextInput InputAmount;
    public readonly ToggleGroup ToggleDepositMethod;
    public readonly Node paytmDetails;
    public readonly Node closePanel;
    private readonly Label _pageNote;
    private readonly PageView _page;
    public int Amount;
    private CancellationTokenSource? _order;
    private bool _closing;

    private DepositPopup(GS hub, PackagedPages? pages) : base("DepositPopup")
    {
        _hub = hub;
        _page = new PageView("DepositPopup", hub.Platform.WebViews, pages ?? PackagedPages.Default);
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        WalletLook.Scrim(this);
        var card = WalletLook.Card(this, PanelSize, "Add Chips", onUIClick);
        Obj = card;

        card.Add(Ui.Text("MethodCaption", "Choose how you pay", new Vector2(-PanelSize.X / 2 + 50, -208), new Vector2(400, 26), 19, Palette.Muted, TextAlign.Left)).Pivot = new Vector2(0, 0.5f);
        ToggleDepositMethod = card.Add(new ToggleGroup("ToggleDepositMethod") { AllowSwitchOff = false });
        var tile = new Vector2(220, 78);
        WalletLook.MethodTile(card, ToggleDepositMethod, "paytm", "Paytm", Sprites.MethodPaytm, new Vector2(-236, -156), tile);
        WalletLook.MethodTile(card, ToggleDepositMethod, "upi", "UPI", Sprites.MethodUpi, new Vector2(0, -156), tile);
        WalletLook.MethodTile(card, ToggleDepositMethod, "card", "Card", Sprites.MethodCard, new Vector2(236, -156), tile);

        InputAmount = WalletLook.Field(card, "InputAmount", "Amount in chips", "Enter amount", new Vector2(0, -42), 680);
        InputAmount.CharacterLimit = 12;
        InputAmount.Submitted += _ => onUIClick("deposit");
        for (int i = 0; i < QuickAmounts.Length; i++)
        {
            int value = QuickAmounts[i];
            var chip = card.Add(Ui.Button("quick" + value, value.ToString("#,0", CultureInfo.InvariantCulture), new Vector2(-255 + i * 170, 32), new Vector2(150, 48),
                _ => OnQuickAmount(value), Sprites.ButtonBlue, Palette.Cream, 20));
            chip.Shadow = false;
        }

        paytmDetails = card.Add(Ui.Panel("paytmDetails", new Vector2(0, 118), new Vector2(680, 74), new Rgba(22, 26, 62), 18, shadow: false));
        paytmDetails.Add(new Image("Shield", Sprites.Shield) { Position = new Vector2(-300, 0), Size = new Vector2(40, 40), Color = Palette.Success });
        paytmDetails.Add(new Label("SafeNote", "You pay on the gateway's secure page. Your chips are added the moment it confirms.", 18)
        {
            Position = new Vector2(30, 0), Size = new Vector2(580, 66), Color = Palette.Cream, Wrap = true, Align = TextAlign.Left,
        });

        card.Add(Ui.Button("deposit", "DEPOSIT", new Vector2(0, 222), new Vector2(340, 70), onUIClick, fontSize: 30));

        // The page covers the screen above the bottom strip; the strip keeps the button that closes the page.
        closePanel = Add(new Node("closePanel"));
        var pageArea = closePanel.Add(new Image("PageArea") { Position = new Vector2(0, -PageView.BottomStrip / 2), Size = new Vector2(Ui.ScreenSize.X, Ui.ScreenSize.Y - PageView.BottomStrip), Color = Palette.Night, RaycastTarget = true });
        _pageNote = pageArea.Add(Ui.Text("PageNote", "", Vector2.Zero, new Vector2(900, 120), 26, Palette.Muted));
        _pageNote.Wrap = true;
        var strip = closePanel.Add(new Image("Strip", Sprites.Gradient) { Position = new Vector2(0, Ui.ScreenSize.Y / 2 - PageView.BottomStrip / 2), Size = new Vector2(Ui.ScreenSize.X, PageView.BottomStrip), Color = Palette.IndigoLight, RaycastTarget = true });
        strip.Add(Ui.Button("closeweb", "CLOSE PAGE", Vector2.Zero, new Vector2(320, 66), onUIClick, Sprites.ButtonBlue, Palette.Cream, 26));
        closePanel.SetActive(false);
        Inst = this;
    }

    /// <summary>Opens the popup under <paramref name="parent"/> (the dashboard); <paramref name="pages"/> replaces the
    /// shipped pages' folders.</summary>
    public static DepositPopup Open(GS hub, Node parent, PackagedPages? pages = null) => parent.Add(new DepositPopup(hub, pages));

    /// <summary>The payment page's view while one is open.</summary>
    public IWebView? WebPage => _page.Exists ? _page.View : null;
    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    // While the page is up the amount field lies beneath it: Escape closes the page at once.
    bool IInputLayer.EscapeWhileTyping => _page.Exists;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter && !_page.Exists) onUIClick("deposit");
        else if (key == Key.Escape) onUIClick(_page.Exists ? "closeweb" : "close");
    }

    protected override void OnStart()
    {
        PopupAnimation.ScaleOpen(Obj);
        _hub.logSingleAppEvent(DepositEvent);
        Runtime?.Input.Focus(InputAmount);
    }

    protected override void OnDestroyed()
    {
        CancelOrder();
        _page.Close();
        if (Inst == this) Inst = null;
    }

    /// <summary>Shows the popup and its method details; a button of a layout may call it.</summary>
    public void ShowDepositPopup()
    {
        SetActive(true);
        paytmDetails.SetActive(true);
    }

    protected override void Update(double deltaTime)
    {
        bool shown = _page.Exists;
        if (closePanel.ActiveSelf != shown) closePanel.SetActive(shown);
        PageInFront.Follow(_page.View, this);
    }

    private void OnQuickAmount(int value)
    {
        _hub.PlaySFX(0);
        InputAmount.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void onUIClick(string name)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (name)
        {
            case "deposit":
                depositAmount();
                break;
            case "close":
                _closing = true;
                PopupAnimation.ScaleClose(Obj, this);
                break;
            case "closeweb":
                if (_page.Exists) _page.Close();
                break;
        }
    }

    /// <summary>The first check the input fails, in the fixed order, or null when the amount may be ordered.</summary>
    public static string? Check(bool methodChosen, string text, Config config, out int amount)
    {
        amount = 0;
        if (!methodChosen) return NoMethod;
        if (text == "") return NoAmount;
        if (!AmountText.TryParseWhole(text, out amount)) { amount = 0; return NotANumber; }
        if (amount < 1) return ZeroAmount;
        if (amount < config.min_deposit) return BelowMinimum + AmountText.Plain(config.min_deposit);
        if (amount > config.max_deposit) return AboveMaximum + AmountText.Plain(config.max_deposit);
        return null;
    }

    public void depositAmount()
    {
        var config = _hub._config ?? new Config(new JsonObject());
        string? failure = Check(ToggleDepositMethod.ActiveToggle != null, InputAmount.Text, config, out Amount);
        if (failure != null)
        {
            _hub.ShowToastMsg(failure, 2);
            return;
        }
        Runtime?.StartRoutine(DepositAmount(Amount), this);
    }

    /// <summary>Asks the game's HTTP service for a payment order and opens its page.</summary>
    public IEnumerator DepositAmount(int amount)
    {
        Preloader.Inst?.EnablePreloader(10, "");
        CancelOrder();
        var order = new CancellationTokenSource();
        _order = order;
        var form = new List<KeyValuePair<string, string>>
        {
            new("UserId", _hub.myProfile._id),
            new("Amount", ((long)amount * 100).ToString(CultureInfo.InvariantCulture)),
            new("TransactionId", Guid.NewGuid().ToString("D")),
        };
        Task<HttpResult> request;
        try
        {
            request = _hub.Platform.Http.PostFormAsync(OrderUrl(_hub.BaseUrl), form, order.Token);
        }
        catch (Exception ex)
        {
            request = Task.FromResult(new HttpResult(0, Array.Empty<byte>(), ex.Message));
        }
        yield return Wait.For(request);
        // The request is released in every case; a popup destroyed while waiting cancels it (and this routine stops).
        if (ReferenceEquals(_order, order)) _order = null;
        order.Dispose();
        Preloader.Inst?.DisablePreloader();

        var result = request.IsCompletedSuccessfully
            ? request.Result
            : new HttpResult(0, Array.Empty<byte>(), request.Exception?.GetBaseException().Message ?? "The request was cancelled.");
        if (result.Error != null || result.Status is 0 or >= 400)
        {
            string error = result.Error ?? ("HTTP " + result.Status);
            GameLog.Write("[DepositPopup] Error: " + error);
            _hub.ShowAlert(error);
            yield break;
        }
        string body = result.Text;
        GameLog.Write("[DepositPopup] Success: " + body);
        if (ReadOrder(body) is not { } answer) yield break; // an answer that cannot be read ends the attempt quietly
        if (answer.Code != 0)
        {
            _hub.ShowAlert(answer.Message);
            yield break;
        }
        ShowWeb(answer.Url);
    }

    /// <summary>The order address: the HTTP base with the order path appended.</summary>
    public static string OrderUrl(string baseUrl) => (baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/") + OrderPath;

    /// <summary>The order answer's page address, status code and refusal text; null when the body is no such answer.</summary>
    public static (string Url, int Code, string Message)? ReadOrder(string body)
    {
        JsonObject? obj;
        try { obj = JsonNode.Parse(body) as JsonObject; }
        catch (JsonException) { return null; }
        if (obj?["Status"] is not JsonObject status || !status.ContainsKey("Code")) return null;
        int code = PexUtility.INT_ParseAndGetValue(status, "Code", 0);
        string url = PexUtility.STRING_ParseAndGetValue(obj, "Url", "");
        if (code == 0 && url == "") return null;
        return (url, code, PexUtility.STRING_ParseAndGetValue(status, "returnMessage", ""));
    }

    /// <summary>Opens the payment page in a new view; the page watcher closes it on a finishing address.</summary>
    public void ShowWeb(string Url)
    {
        _pageNote.Text = _page.IsEmbedded ? "Opening the secure payment page ..." : "The payment page has opened in your browser. Come back here when you have paid.";
        // Typing belongs to the page now, not to the field it covers.
        if (Runtime?.Input.Focused == InputAmount) Runtime.Input.Focus(null);
        _page.Show(Url, OnPageLoaded);
    }

    /// <summary>Whether a loaded address ends the payment page: "success", or "about:blank" after a cancel.</summary>
    public static bool IsFinishing(string address)
    {
        string lower = address.ToLowerInvariant();
        return lower.Contains("about:blank", StringComparison.Ordinal) || lower.Contains("success", StringComparison.Ordinal);
    }

    private void OnPageLoaded(IWebView view, string address)
    {
        _page.Log("loaded: " + PageView.Shown(address));
        bool finished = IsFinishing(address) && _page.Exists && ReferenceEquals(view, _page.View);
        // The user agent is asked on every load, the finishing one too, before that view goes.
        PageView.AskUserAgent(view);
        if (finished) _page.Close();
    }

    private void CancelOrder()
    {
        var order = _order;
        _order = null;
        if (order == null) return;
        try { order.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Removes the page view if any, then the popup, at once.</summary>
    public void CloseUI()
    {
        _closing = true;
        _page.Close();
        Destroy();
    }
}
