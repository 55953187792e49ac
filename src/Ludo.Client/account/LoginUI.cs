/*
 * Shows the sign-in form and sends the sign-in request. The node is built once and kept: OpenUI,
 * subscribed to GS.OnOpenUI, shows it by setting its scale to one and hides it with a fade that
 * ends at scale zero. A typed sign-in passes the checks in OnLoginClick and an automatic one is
 * filled in by AutoLogin, and both then go through PexLogin, which reads the two inputs. After
 * acceptance LoadDashboard opens the dashboard, and that screen name makes OpenUI fade this one
 * out. Recovery and registration open as children of this node.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// The sign-in screen. It answers the screen name "LoginUI", signs in with a user name and password, and owns the two
/// entry points others use: the automatic sign-in from the stored credentials, and the hand-over to the dashboard.
/// </summary>
public sealed class LoginUI : Node
{
    public const string EnterUserName = "Please enter username!", EnterPassword = "Please enter password!";
    public const string SessionExpired = "SESSION EXPIRED!";

    public static LoginUI? Inst { get; private set; }

    /// <summary>
    /// Serves as both the button's name and the case label in OnLoginClick; a click reports the
    /// name, so the two must stay the same.
    /// </summary>
    public const string FacebookButton = "facebook";

    /// <summary>The Facebook-style sign-in, created with this screen.</summary>
    public MyFacebookInit Facebook { get; }

    private readonly GS _hub;
    public readonly FadeGroup _UI;
    /// <summary>
    /// Slot 0 is the user name and slot 1 the password; login_redLineObjs uses the same order.
    /// </summary>
    public readonly TextInput[] login_inputFields;
    public readonly Node[] login_redLineObjs;
    /// <summary>
    /// The running show or hide fade, kept so that the opposite one can stop it. Otherwise two
    /// tweens would write the same alpha, and an old fade-out would end by hiding a screen that had
    /// just been opened again.
    /// </summary>
    private Tween? _fade;
    /// <summary>
    /// Set on the first enable and not reset, so disabling and enabling the node again adds no
    /// second subscription; the one taken lasts until OnDestroyed.
    /// </summary>
    private bool _listening;

    public LoginUI(GS hub) : base("LoginUI")
    {
        _hub = hub;
        Ui.FullScreen(this);
        _UI = Add(new FadeGroup("UI") { Size = Ui.ScreenSize, Alpha = 0 });
        Scale = Vector2.Zero; // hidden until "LoginUI" is raised

        _UI.Add(new Image("Backdrop", Sprites.Gradient) { Size = Ui.ScreenSize, Color = Palette.Night });
        _UI.Add(new Image("Vignette", Sprites.Vignette) { Size = Ui.ScreenSize, Color = new Rgba(0, 0, 0, 150) });
        BuildBrand(_UI.Add(new Node("Brand") { Position = new Vector2(-300, -10) }));

        var card = _UI.Add(Ui.Panel("Card", new Vector2(290, 0), new Vector2(500, 640), Palette.Indigo, 32, sprite: Sprites.Panel));
        card.Add(Ui.Text("Title", "Sign in", new Vector2(0, -268), new Vector2(440, 50), 38, Palette.Cream, bold: true));
        card.Add(Ui.Text("Subtitle", "Welcome back! Your table is waiting.", new Vector2(0, -228), new Vector2(440, 30), 20, Palette.Muted));

        login_inputFields = new TextInput[2];
        login_redLineObjs = new Node[2];
        string[] labels = { "User name", "Password" };
        for (int i = 0; i < 2; i++)
        {
            // The rows sit at y = -140 and -30. An input is 58 high, so the red line at y + 33
            // begins 2 units below its lower edge.
            float y = -140 + i * 110;
            card.Add(Ui.Text("Label" + i, labels[i], new Vector2(-200, y - 46), new Vector2(200, 26), 19, Palette.Muted, TextAlign.Left)).Pivot = new Vector2(0, 0.5f);
            var input = card.Add(new TextInput(i == 0 ? "UserName" : "Password", i == 0 ? "Enter your user name" : "Enter your password")
            {
                Position = new Vector2(0, y), Size = new Vector2(420, 58), Sprite = Sprites.InputField,
                Color = Palette.InputFill, CornerRadius = 14, IsPassword = i == 1, CharacterLimit = 64, TextColor = Palette.Ink,
            });
            // Each handler needs its own copy, since the loop variable is shared and has reached 2
            // by the time a handler runs.
            int index = i;
            input.ValueChanged += _ => HideLoginInputField(index);
            input.Submitted += _ => OnLoginClick("login");
            login_inputFields[i] = input;
            var marker = card.Add(new Image("RedLine" + i) { Position = new Vector2(0, y + 33), Size = new Vector2(420, 4), Color = Palette.Danger, CornerRadius = 2 });
            marker.SetActive(false);
            login_redLineObjs[i] = marker;
        }
        card.Add(Ui.Button("login", "SIGN IN", new Vector2(0, 72), new Vector2(420, 68), OnLoginClick, fontSize: 28));
        var forgot = card.Add(new Button("forgot") { Position = new Vector2(110, 16), Size = new Vector2(200, 30), Color = Rgba.Transparent, OnClick = OnLoginClick });
        forgot.Add(Ui.Text("ForgotText", "<color=#F6BE3E>Forgot password?</color>", Vector2.Zero, new Vector2(200, 28), 18, Palette.Muted, TextAlign.Right));
        var register = card.Add(new Button("register") { Position = new Vector2(0, 244), Size = new Vector2(420, 32), Color = Rgba.Transparent, OnClick = OnLoginClick });
        register.Add(Ui.Text("RegisterText", "New here? <color=#F6BE3E>Create an account</color>", Vector2.Zero, new Vector2(420, 30), 19, Palette.Cream));
        var terms = card.Add(new Button("terms") { Position = new Vector2(0, 282), Size = new Vector2(440, 36), Color = Rgba.Transparent, OnClick = _ => onPolicyClick() });
        terms.Add(Ui.Text("TermsText", "By signing in you agree to our <color=#F6BE3E>Terms & Conditions</color>", Vector2.Zero, new Vector2(440, 32), 17, Palette.Muted));
        BuildFacebookButton(card);
        // Added to the screen itself and not to the fading group, so it lives exactly as long as
        // this node.
        Facebook = Add(new MyFacebookInit(hub));

        Inst = this;
    }

    /// <summary>"or", then the blue Facebook button with its "f" mark.</summary>
    private void BuildFacebookButton(Node card)
    {
        card.Add(new Image("OrLineLeft") { Position = new Vector2(-125, 128), Size = new Vector2(170, 2), Color = Palette.IndigoLight });
        card.Add(new Image("OrLineRight") { Position = new Vector2(125, 128), Size = new Vector2(170, 2), Color = Palette.IndigoLight });
        card.Add(Ui.Text("Or", "or", new Vector2(0, 127), new Vector2(60, 26), 18, Palette.Muted));
        var button = card.Add(Ui.Button(FacebookButton, "Login with Facebook", new Vector2(0, 184), new Vector2(420, 60),
            OnLoginClick, Sprites.ButtonBlue, Palette.Cream, 24));
        // Depends on Ui.Button making the caption the button's first child; with another child
        // there the cast would throw. The caption moves 20 to the right to leave room for the
        // mark, which covers x from -150 to -114.
        var caption = (Label)button.Children.First();
        caption.Position = new Vector2(20, 0);
        button.Add(new Image("FacebookMark", Sprites.FacebookMark) { Position = new Vector2(-132, 0), Size = new Vector2(36, 36) });
    }

    private static void BuildBrand(Node brand)
    {
        Rgba[] seats = { Palette.Blue, Palette.Yellow, Palette.Red, Palette.Green };
        for (int i = 0; i < 4; i++)
        {
            // Places four discs in a square around (0, -120), where the star goes: i = 0 gives
            // (-58, -178), 1 gives (58, -178), 2 gives (-58, -62) and 3 gives (58, -62).
            var pos = new Vector2((i % 2 == 0 ? -1 : 1) * 58, (i < 2 ? -1 : 1) * 58) + new Vector2(0, -120);
            brand.Add(new Image("Seat" + i, Sprites.Circle) { Position = pos, Size = new Vector2(96, 96), Color = seats[i], Shadow = true });
        }
        brand.Add(new Image("Hub", Sprites.Star) { Position = new Vector2(0, -120), Size = new Vector2(70, 70), Color = Palette.Cream });
        brand.Add(Ui.Text("Logo", "LUDO", new Vector2(0, 70), new Vector2(460, 110), 104, Palette.Gold, bold: true)).Shadow = true;
        brand.Add(Ui.Text("Tagline", "Roll. Race. Win real chips.", new Vector2(0, 140), new Vector2(460, 36), 26, Palette.Cream));
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        GS.OnOpenUI += OpenUI;
    }

    protected override void OnDestroyed()
    {
        // The event is static, so without this the destroyed screen would stay referenced and
        // would go on answering screen names.
        GS.OnOpenUI -= OpenUI;
        if (Inst == this) Inst = null;
    }

    /// <summary>
    /// Goes by scale and not by alpha, so it remains true during the fade-out and turns false only
    /// in DisableScreen.
    /// </summary>
    public bool IsShown => Scale.X != 0;

    /// <summary>Shows the screen for "LoginUI", hides it for any other screen name.</summary>
    public void OpenUI(string str)
    {
        var tweens = Runtime?.Tweens;
        if (str == GS.LoginScreen)
        {
            // Full scale comes first, because at scale zero the fade would not be seen.
            Scale = Vector2.One;
            _hub.currentGameState = UIState.Login;
            _fade?.Stop();
            // Starts from the present alpha, so reopening during a fade-out does not jump: stopped
            // at 0.4, it rises from 0.4 to 1.
            if (tweens != null) _fade = tweens.Value(this, _UI.Alpha, 1f, 0.5, OnAlphaUpdate, Ease.EaseInExpo);
            return;
        }
        // Already hidden, so moves between other screens start no fade here.
        if (Scale.X == 0) return;
        // Keys typed during the fade-out must not reach a screen that is leaving.
        BlurFields();
        _fade?.Stop();
        // The scale drops to zero only when the 0.3 second fade completes. With no runtime there
        // is no tween to call back, so the screen is hidden at once.
        if (tweens != null) _fade = tweens.Value(this, _UI.Alpha, 0f, 0.3, OnAlphaUpdate, Ease.EaseOutExpo, DisableScreen);
        else DisableScreen();
    }

    public void OnAlphaUpdate(float value) => _UI.Alpha = value;

    public void DisableScreen()
    {
        Scale = Vector2.Zero;
        // Repeats the release made when the fade began, because an input may have been focused
        // again in the meantime.
        BlurFields();
    }

    private void BlurFields()
    {
        var focused = Runtime?.Input.Focused;
        // Limited to this screen's two inputs, so a field in a popup opened over it keeps its
        // focus.
        if (focused != null && login_inputFields.Contains(focused)) Runtime!.Input.Focus(null);
    }

    public void OnLoginClick(string _case)
    {
        _hub.PlaySFX(0);
        switch (_case)
        {
            case "login":
                // Checks stop at the first empty input: with both empty, only the user name is
                // marked and named in the toast. Nothing is trimmed here, so a user name made of
                // spaces passes.
                if (login_inputFields[0].Text == "")
                {
                    login_redLineObjs[0].SetActive(true);
                    _hub.ShowToastMsg(EnterUserName, 2);
                    return;
                }
                if (login_inputFields[1].Text == "")
                {
                    login_redLineObjs[1].SetActive(true);
                    _hub.ShowToastMsg(EnterPassword, 2);
                    return;
                }
                PexLogin();
                break;
            case "forgot":
                // Releases the sign-in input before the popup opens, so that typing does not go on
                // behind it.
                BlurFields();
                ForgotPasswordUI.Open(_hub, this);
                break;
            case "register":
                BlurFields();
                RegisterUI.Open(_hub, this);
                break;
            case FacebookButton:
                BlurFields();
                Facebook.FacebookLoginCall();
                break;
        }
    }

    /// <summary>
    /// Empties both inputs and hides both red lines, which also removes marks left by a failed
    /// attempt.
    /// </summary>
    public void ClearLogin()
    {
        for (int i = 0; i < login_inputFields.Length; i++)
        {
            login_inputFields[i].Text = "";
            login_redLineObjs[i].SetActive(false);
        }
    }

    public void HideLoginInputField(int index) => login_redLineObjs[index].SetActive(false);

    /// <summary>Signs in with the stored credentials, or tells the user the session has expired.</summary>
    public void AutoLogin()
    {
        // Stored credentials are used only while the hub's session is of the login kind; in other
        // cases the toast is the whole effect and no request goes out.
        if (_hub.session != GameSession.login)
        {
            _hub.ShowToastMsg(SessionExpired, 2);
            return;
        }
        // PexLogin takes its values from the inputs, so the stored ones must be placed there
        // first. The user name stays visible afterwards, while the password is emptied once sent.
        login_inputFields[0].Text = _hub.Prefs.GetString(GS.PrefUserName, "");
        login_inputFields[1].Text = _hub.Prefs.GetString(GS.PrefPassword, "");
        PexLogin();
    }

    /// <summary>Sends the sign-in request built from the two inputs, then empties the password input.</summary>
    public void PexLogin()
    {
        // Makes no check of its own: OnLoginClick rejects empty inputs before calling, whereas
        // AutoLogin passes on whatever is stored.
        Preloader.Inst?.EnablePreloader(10, "");
        var device = _hub.Platform.Device;
        var payload = new JsonObject
        {
            ["ue"] = "EN",
            ["userName"] = login_inputFields[0].Text,
            ["password"] = login_inputFields[1].Text,
            ["gameVersion"] = device.AppVersion,
            ["fid"] = device.UniqueId,
            ["ult"] = nameof(GameSession.login),
        };
        _hub.AppendExtraDetail(payload);
        // After the fields above, so that their order stays as it was: the credential this device was given, if any.
        payload["deviceToken"] = _hub.Prefs.GetString(GS.PrefDeviceToken, "");
        _hub.SocketHandler_OnSocketEmit(WireEvents.Login, payload);
        // Must come after the payload is built. The payload already holds its own string, so
        // emptying the input does not alter the request, and a retry needs the password typed
        // again.
        login_inputFields[1].Text = "";
    }

    /// <summary>Leaves sign-in for the dashboard after an accepted sign-in.</summary>
    public void LoadDashboard()
    {
        // Removes whichever popups are open before the screen changes; Inst is null when one is
        // not open, and that step is then skipped. The dashboard's name is raised last, once the
        // loading overlay has been told to go.
        RegisterUI.Inst?.Destroy();
        ForgotPasswordUI.Inst?.Destroy();
        Preloader.Inst?.DisablePreloader();
        GS.OpenScreenUI(GS.DashboardScreen);
    }

    public void onPolicyClick()
    {
        _hub.PlaySFX(0);
        _hub.openPrivacyPolicies();
    }
}
