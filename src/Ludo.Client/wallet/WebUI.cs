using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Wallet;

/// <summary>
/// One web page inside the window (the terms and conditions), with its close button in the strip beneath it:
/// "I Agree" for the terms, "Close" otherwise. The back key (Escape) closes it while the page is shown. Where pages
/// cannot be shown inside the window, the page opens in the desktop's browser and this screen keeps its button.
/// </summary>
public sealed class WebUI : Node, IInputLayer
{
    public const string AgreeCaption = "I Agree", CloseCaption = "Close";

    public static WebUI? Inst { get; private set; }

    private readonly GS _hub;
    private readonly PageView _page;
    public readonly Label _closeBtnTxt;
    private readonly Label _pageNote;
    private bool _closed;

    private WebUI(GS hub, PackagedPages? pages) : base("WebUI")
    {
        _hub = hub;
        _page = new PageView("WebUI", hub.Platform.WebViews, pages ?? PackagedPages.Default);
        Ui.FullScreen(this);
        var pageArea = Add(new Image("PageArea", Sprites.Gradient) { Position = new Vector2(0, -PageView.BottomStrip / 2), Size = new Vector2(Ui.ScreenSize.X, Ui.ScreenSize.Y - PageView.BottomStrip), Color = Palette.Indigo, RaycastTarget = true });
        _pageNote = pageArea.Add(Ui.Text("PageNote", "", Vector2.Zero, new Vector2(900, 120), 26, Palette.Muted));
        _pageNote.Wrap = true;
        var strip = Add(new Image("Strip", Sprites.Gradient) { Position = new Vector2(0, Ui.ScreenSize.Y / 2 - PageView.BottomStrip / 2), Size = new Vector2(Ui.ScreenSize.X, PageView.BottomStrip), Color = Palette.IndigoLight, RaycastTarget = true });
        var close = strip.Add(Ui.Button("close", CloseCaption, Vector2.Zero, new Vector2(320, 68), onUIClick, fontSize: 28));
        _closeBtnTxt = (Label)close.Children[0];
        Inst = this;
    }

    /// <summary>Makes the page screen under <paramref name="parent"/> (above the screens) without a page yet.</summary>
    public static WebUI Create(GS hub, Node parent, PackagedPages? pages = null) => parent.Add(new WebUI(hub, pages));

    /// <summary>The page's view while one exists.</summary>
    public IWebView? WebPage => _page.Exists ? _page.View : null;

    bool IInputLayer.IsModal => !_closed;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Escape && _page.Exists) CloseUI();
    }

    protected override void Update(double deltaTime) => PageInFront.Follow(_page.View, this);

    protected override void OnDestroyed()
    {
        _page.Close();
        if (Inst == this) Inst = null;
    }

    /// <summary>Opens <paramref name="url"/> and labels the button "I Agree" (terms) or "Close".</summary>
    public void InitView(string url, bool isAgree)
    {
        _closeBtnTxt.Text = isAgree ? AgreeCaption : CloseCaption;
        ShowWeb(url);
    }

    /// <summary>Shows the page in a new view: a web address as it stands, anything else as a page shipped with the game.</summary>
    public void ShowWeb(string Url)
    {
        _pageNote.Text = _page.IsEmbedded ? "Loading ..." : "The page has opened in your browser.";
        _page.Show(Url);
    }

    private void onUIClick(string name)
    {
        if (_closed) return;
        _hub.PlaySFX(0);
        CloseUI();
    }

    /// <summary>Removes the view if any, then this screen.</summary>
    public void CloseUI()
    {
        _closed = true;
        _page.Close();
        Destroy();
    }
}
