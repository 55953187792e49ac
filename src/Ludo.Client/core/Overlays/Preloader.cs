using System.Collections;
using System.Numerics;
using Ludo.Client.Account;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>
/// The loading overlay: shown while a request is outstanding and during start-up. Each showing schedules one automatic
/// hide in game seconds; any hide cancels every pending one, so the earliest deadline wins. While it shows, keys reach
/// nothing beneath it (a second Enter must not send the same request again); Escape offers to quit.
/// </summary>
public sealed class Preloader : Node, IInputLayer
{
    public const string LoadingText = "Loading ...", ConnectingText = "Connecting to server";
    public const string NewVersionText = "Please Download & Install new Version!";
    public const double StartPollSeconds = 0.5, AutoLoginDelaySeconds = 0.5;

    public static Preloader? Inst { get; private set; }

    public readonly string[] loadindStr = { LoadingText, ConnectingText };
    public readonly Label loadTxt;
    private readonly Node _panel;
    private readonly Image _spinner;
    private readonly List<double> _hideDeadlines = new();
    private readonly Random _random;

    public Preloader(Random? random = null) : base("Preloader")
    {
        _random = random ?? Random.Shared;
        Ui.FullScreen(this);
        _panel = Add(Ui.FullScreen(new Image("Scrim") { Color = Palette.Scrim, RaycastTarget = true }));
        _panel.Position = Vector2.Zero;
        var card = _panel.Add(Ui.Panel("Card", new Vector2(0, 0), new Vector2(420, 190), Palette.Indigo, 24));
        _spinner = card.Add(new Image("Spinner", Sprites.Spinner) { Position = new Vector2(0, -28), Size = new Vector2(64, 64), Color = Palette.Gold });
        loadTxt = card.Add(Ui.Text("LoadText", LoadingText, new Vector2(0, 52), new Vector2(400, 40), 26, Palette.Cream));
        _panel.SetActive(false);
        Inst = this;
    }

    public bool IsShowing => _panel.ActiveSelf;

    bool IInputLayer.IsModal => IsShowing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Escape) QuitPopup.Ask();
    }

    protected override void OnStart() => Runtime?.StartRoutine(StartUp(), this);

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>Start-up: wait for the link, then open sign-in or sign in with the stored session.</summary>
    private IEnumerator StartUp()
    {
        while (SocketHandler.Inst is not { isSocketConnected: true })
        {
            Show(loadindStr[_random.Next(loadindStr.Length)]);
            yield return Wait.RealSeconds(StartPollSeconds);
        }
        if (GS.Inst is { session: GameSession.none })
        {
            GS.OpenScreenUI(GS.LoginScreen);
            DisablePreloader();
            yield break;
        }
        yield return Wait.RealSeconds(AutoLoginDelaySeconds);
        LoginUI.Inst?.AutoLogin();
    }

    /// <summary>Shows the overlay with the text ("Loading ..." for "") and hides it after that many game seconds.</summary>
    public void EnablePreloader(float seconds, string text)
    {
        Show(text == "" ? LoadingText : text);
        if (float.IsFinite(seconds) && Runtime is { } rt)
            _hideDeadlines.Add(rt.Time.GameTime + seconds);
    }

    /// <summary>Hides the overlay now and cancels every pending automatic hide.</summary>
    public void DisablePreloader()
    {
        _hideDeadlines.Clear();
        _panel.SetActive(false);
    }

    private void Show(string text)
    {
        loadTxt.Text = text;
        _panel.SetActive(true);
        _panel.SetAsLastSibling();
    }

    protected override void Update(double deltaTime)
    {
        if (_hideDeadlines.Count > 0 && Runtime is { } rt)
        {
            double now = rt.Time.GameTime;
            foreach (var deadline in _hideDeadlines)
            {
                if (now >= deadline - 1e-9)
                {
                    DisablePreloader();
                    break;
                }
            }
        }
        if (_panel.ActiveSelf) _spinner.Rotation = (_spinner.Rotation + (float)(360 * deltaTime)) % 360;
    }
}
