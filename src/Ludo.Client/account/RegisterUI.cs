/*
 * Builds the registration form and walks a new player through it, with each step started by a
 * callback rather than by the step before. The register click runs the local checks and sends the
 * details for checking; onRegisterVerifySuccess then has a code texted,
 * onRegisterVerificationComplete shows the code panel, and onRegisterOTPVerify sends the
 * registration itself. mobileNumber and sentCountryCode carry the texted number from one step to
 * the next, so they must be set before the code panel or the final send uses them. Buttons and
 * keys both go through two click handlers that switch on a string, and _closing shuts those
 * handlers once the form starts to fade out.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Zebworks.Text.RegularExpressions;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// Registration in three steps: the server checks the details ("validateRegister"), the SMS service texts a code to
/// the number and confirms the typed one, then the same details go out as "userRegister". The form is never cleared on
/// a failure, so the user only mends what was wrong. Tab moves between fields, Enter submits, Escape steps back.
/// </summary>
public sealed class RegisterUI : Node, IInputLayer
{
    public const string EnterUserName = "Please enter username!", EnterFirstName = "Please enter firstname!",
        EnterLastName = "Please enter lastname!", EnterEmail = "Please enter email!", InvalidEmail = "Please enter valid email!",
        EnterMobile = "Please enter mobile number!", InvalidMobile = "Please enter valid mobile number!",
        EnterPassword = "Please enter password!", TooShort = "Password must be minimum 8 character length!",
        AcceptTerms = "Please accept the Terms and Conditions!", InvalidOtp = "Please enter valid OTP!",
        CodeSentText = "Please enter the OTP sent to your registered phone number ";
    /// <summary>
    /// The mobile minimum counts the characters of the field alone, without the dial code: "1234"
    /// is refused and "12345" passes.
    /// </summary>
    public const int MinMobileLength = 5, MinPasswordLength = 8, OtpLength = 6;
    /// <summary>
    /// Indexes into _inputFields. The first six also index _redLineObjs and must keep the order of
    /// the fields table in the constructor, because the loop there stores each input under its row
    /// number.
    /// </summary>
    public const int UserName = 0, FirstName = 1, LastName = 2, Email = 3, Mobile = 4, Password = 5, Otp = 6;

    public static RegisterUI? Inst { get; private set; }

    private readonly GS _hub;
    public readonly FadeGroup _UI;
    public readonly TextInput[] _inputFields = new TextInput[7];
    /// <summary>
    /// One shorter than _inputFields, since the code field has no red line; ValueChangeCheck relies
    /// on this length.
    /// </summary>
    public readonly Node[] _redLineObjs = new Node[6];
    /// <summary>
    /// The dial code now chosen in the form, replaced by GS_onCountryUpdate. It can differ from
    /// sentCountryCode when the country changes after a code was requested.
    /// </summary>
    public string defaultCountryCode = "+91";
    public readonly Label _countryCodeTxt;
    public readonly Label _verifyMobileLbl;
    public readonly Node verifyObj;
    public readonly Node privacyTickObj;
    /// <summary>
    /// Fixed when a code is requested and reused to verify it, so the code is checked against the
    /// number it was sent to, whatever the form says by then.
    /// </summary>
    public string mobileNumber = "";
    /// <summary>The dial code (digits only) of <see cref="mobileNumber"/>: the registration names the number the code went to.</summary>
    public string sentCountryCode = "";
    public bool isPrivacyAccept;
    private bool _closing, _listening;

    private RegisterUI(GS hub) : base("RegisterUI")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        // Starts invisible because OnStart fades the whole group in through ChangeAlpha.
        _UI = Add(new FadeGroup("UI") { Size = Ui.ScreenSize, Alpha = 0 });
        _UI.Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        var card = _UI.Add(Ui.Panel("Card", Vector2.Zero, new Vector2(800, 640), Palette.Indigo, 32, sprite: Sprites.Panel));
        card.Add(Ui.Text("Title", "Create your account", new Vector2(0, -272), new Vector2(600, 50), 36, Palette.Gold, bold: true)).Shadow = true;
        // The button names are the strings the click handlers switch on, so renaming a button
        // means renaming its case as well.
        card.Add(new Button("close", Sprites.Close) { Position = new Vector2(356, -272), Size = new Vector2(48, 48), Color = Palette.Muted, CornerRadius = 24, OnClick = OnRegisterClick });

        (string Name, string Label, string Hint, Vector2 At, bool Secret)[] fields =
        {
            ("UserName", "User name", "Pick a user name", new(-185, -175), false),
            ("FirstName", "First name", "Your first name", new(185, -175), false),
            ("LastName", "Last name", "Your last name", new(-185, -85), false),
            ("Email", "E-mail", "name@example.com", new(185, -85), false),
            ("Mobile", "Mobile number", "Without the country code", new(-135, 5), false),
            ("Password", "Password", "At least 8 characters", new(185, 5), true),
        };
        // Laid out in reading order, so Tab walks the fields as they are read.
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // The mobile field is narrower to leave room for the country button. The button spans
            // -355 to -265 and the field -255 to -15, together the same width as a 340-wide field
            // centred at -185.
            float width = i == Mobile ? 240 : 340;
            var input = AccountForm.Field(card, f.Name, f.Label, f.Hint, f.At, width, f.Secret, out _redLineObjs[i]);
            // Each handler needs its own copy: a for loop shares one variable among its lambdas,
            // so capturing i would make them all see 6 after the loop, which is the code field.
            int index = i;
            input.ValueChanged += _ => ValueChangeCheck(index);
            _inputFields[i] = input;
        }
        var country = card.Add(new Button("country", Sprites.InputField) { Position = new Vector2(-310, 5), Size = new Vector2(90, 50), Color = Palette.Cream, CornerRadius = 12, OnClick = OnRegisterClick });
        _countryCodeTxt = country.Add(Ui.Text("CountryCode", defaultCountryCode, Vector2.Zero, new Vector2(90, 50), 22, Palette.Ink, bold: true));

        var privacy = card.Add(new Button("privacy") { Position = new Vector2(-330, 88), Size = new Vector2(36, 36), Color = Palette.InputFill, CornerRadius = 8, OnClick = OnRegisterClick });
        privacyTickObj = privacy.Add(new Image("Tick", Sprites.Check) { Size = new Vector2(28, 28), Color = Palette.Success });
        var terms = card.Add(new Button("terms") { Position = new Vector2(40, 88), Size = new Vector2(680, 36), Color = Rgba.Transparent, OnClick = _ => onPolicyClick() });
        terms.Add(Ui.Text("TermsText", "I accept the <color=#F6BE3E>Terms & Conditions</color> and the privacy policy", new Vector2(-330, 0), new Vector2(660, 32), 18, Palette.Cream, TextAlign.Left)).Pivot = new Vector2(0, 0.5f);

        card.Add(Ui.Button("register", "REGISTER", new Vector2(0, 170), new Vector2(420, 66), OnRegisterClick, fontSize: 28));
        var login = card.Add(new Button("login") { Position = new Vector2(0, 240), Size = new Vector2(440, 36), Color = Rgba.Transparent, OnClick = OnRegisterClick });
        login.Add(Ui.Text("LoginText", "Already playing? <color=#F6BE3E>Sign in</color>", Vector2.Zero, new Vector2(440, 32), 19, Palette.Muted));

        // As large as the card and added after the form's controls, so it covers them while it is
        // active.
        verifyObj = card.Add(Ui.Panel("Verify", Vector2.Zero, new Vector2(800, 640), Palette.Indigo, 32, shadow: false, sprite: Sprites.Panel));
        verifyObj.RaycastTarget = true;
        verifyObj.Add(Ui.Text("VerifyTitle", "Verify your number", new Vector2(0, -200), new Vector2(600, 50), 34, Palette.Gold, bold: true)).Shadow = true;
        verifyObj.Add(new Button("close", Sprites.Close) { Position = new Vector2(356, -272), Size = new Vector2(48, 48), Color = Palette.Muted, CornerRadius = 24, OnClick = OnRegisterVerifyClick });
        _verifyMobileLbl = verifyObj.Add(Ui.Text("VerifyMobile", "", new Vector2(0, -120), new Vector2(640, 60), 21, Palette.Cream));
        _verifyMobileLbl.Wrap = true;
        // The label shows a number built from what the user typed, so tags in it must not be read
        // as markup the way the colour tags in other labels are.
        _verifyMobileLbl.PlainText = true;
        var otp = verifyObj.Add(new TextInput("Otp", "6-digit code")
        {
            Position = new Vector2(0, -20), Size = new Vector2(300, 60), Sprite = Sprites.InputField, Color = Palette.InputFill,
            CornerRadius = 14, CharacterLimit = OtpLength, TextColor = Palette.Ink, FontSize = 30,
        });
        otp.ValueChanged += _ => ValueChangeCheck(Otp);
        otp.Submitted += _ => OnRegisterVerifyClick("next");
        _inputFields[Otp] = otp;
        verifyObj.Add(Ui.Button("next", "VERIFY", new Vector2(0, 90), new Vector2(340, 64), OnRegisterVerifyClick, fontSize: 28));
        AccountForm.ResendLink(verifyObj, 160, OnRegisterVerifyClick);
        verifyObj.SetActive(false);
        Inst = this;
    }

    /// <summary>Opens the registration form over <paramref name="parent"/> (the sign-in screen).</summary>
    public static RegisterUI Open(GS hub, Node parent) => parent.Add(new RegisterUI(hub));

    public bool IsClosing => _closing;

    /// <summary>
    /// Gives up the keyboard as soon as closing begins, not when the fade ends.
    /// </summary>
    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        // Keys act on the panel in front. With the code panel open, Escape only returns to the
        // filled-in form, and a second Escape closes the form.
        bool codePanel = verifyObj.ActiveSelf;
        if (key == Key.Enter) { if (codePanel) OnRegisterVerifyClick("next"); else OnRegisterClick("register"); }
        else if (key == Key.Escape) { if (codePanel) OnRegisterVerifyClick("close"); else OnRegisterClick("close"); }
    }

    protected override void OnEnable()
    {
        // The event is static and would accept the same handler twice, so the flag keeps repeated
        // enabling to one subscription.
        if (_listening) return;
        _listening = true;
        GS.onCountryUpdate += GS_onCountryUpdate;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        GS.onCountryUpdate -= GS_onCountryUpdate;
    }

    protected override void OnStart()
    {
        privacyTickObj.SetActive(isPrivacyAccept);
        PopupAnimation.FadeOpen(this, ChangeAlpha);
        Runtime?.Input.Focus(_inputFields[UserName]);
    }

    protected override void OnDestroyed()
    {
        // A handler left on the static event would keep the destroyed form in memory and go on
        // calling it. Removing one that is already gone does nothing, so this may follow
        // OnDisable.
        GS.onCountryUpdate -= GS_onCountryUpdate;
        _listening = false;
        // A newer form may already have taken the slot, and it must not be cleared by the old one.
        if (Inst == this) Inst = null;
    }

    public void ChangeAlpha(float val) => _UI.Alpha = val;

    public void CloseUI() => Destroy();

    public void ValueChangeCheck(int _index)
    {
        AccountForm.TrimSpaces(_inputFields[_index]);
        // Editing a field takes back its red line. Otp is 6, past the end of the six markers, so
        // it is skipped.
        if (_index < _redLineObjs.Length) _redLineObjs[_index].SetActive(false);
    }

    public void OnRegisterClick(string _case)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (_case)
        {
            case "register":
                if (FirstFailure() is { } failure)
                {
                    // The unaccepted terms come with marker -1, which has no red line and must not
                    // be used as an index.
                    if (failure.Marker >= 0) _redLineObjs[failure.Marker].SetActive(true);
                    _hub.ShowToastMsg(failure.Message, 2);
                    return;
                }
                // Only asks for the check; the registration goes out from onRegisterOTPVerify.
                SendValidateRegister(GS.RegisterAction);
                break;
            case "country":
                CountrySelection.Open(_hub, this);
                break;
            case "login":
            case "close":
                // Set before the fade so that further clicks and keys are ignored while the form
                // is still visible.
                _closing = true;
                AccountForm.Blur(this, _inputFields);
                PopupAnimation.FadeClose(this, ChangeAlpha);
                break;
            case "privacy":
                isPrivacyAccept = !isPrivacyAccept;
                privacyTickObj.SetActive(isPrivacyAccept);
                break;
        }
    }

    /// <summary>The first check that fails, in the fixed order, with its marker (-1 for none); null when all pass.</summary>
    public (int Marker, string Message)? FirstFailure()
    {
        // Emptiness is tested before format or length so the message fits the mistake: an empty
        // password gives EnterPassword, while "abc" gives TooShort.
        string Text(int i) => _inputFields[i].Text;
        if (string.IsNullOrEmpty(Text(UserName))) return (UserName, EnterUserName);
        if (string.IsNullOrEmpty(Text(FirstName))) return (FirstName, EnterFirstName);
        if (string.IsNullOrEmpty(Text(LastName))) return (LastName, EnterLastName);
        if (string.IsNullOrEmpty(Text(Email))) return (Email, EnterEmail);
        if (!TestEmail.IsEmail(Text(Email))) return (Email, InvalidEmail);
        if (string.IsNullOrEmpty(Text(Mobile))) return (Mobile, EnterMobile);
        if (Text(Mobile).Length < MinMobileLength) return (Mobile, InvalidMobile);
        if (string.IsNullOrEmpty(Text(Password))) return (Password, EnterPassword);
        if (Text(Password).Length < MinPasswordLength) return (Password, TooShort);
        if (!isPrivacyAccept) return (-1, AcceptTerms);
        return null;
    }

    /// <summary>Sends the form's details under <paramref name="eventName"/>: the check first, the registration after the code.
    /// The dial code goes last ("countryCode"): the chosen one for the check, the one the code was texted to for the registration.</summary>
    public void SendValidateRegister(string eventName)
    {
        // The condition covers both tests before the choice is made. If the code went out under
        // +91 and the country was changed afterwards, the registration still sends 91, while a new
        // check sends the new choice.
        string countryCode = eventName == GS.RegisterAction || sentCountryCode == "" ? AccountForm.DialDigits(defaultCountryCode) : sentCountryCode;
        Preloader.Inst?.EnablePreloader(10, "");
        var payload = new JsonObject
        {
            ["ue"] = "EN",
            ["userName"] = _inputFields[UserName].Text,
            ["firstName"] = _inputFields[FirstName].Text,
            ["lastName"] = _inputFields[LastName].Text,
            ["email"] = _inputFields[Email].Text,
            ["mobile"] = _inputFields[Mobile].Text,
            ["password"] = _inputFields[Password].Text,
            ["fid"] = _hub.Platform.Device.UniqueId,
            ["ult"] = nameof(GameSession.login),
        };
        // Added after the extra details to keep it last. The next line sends payload, so this
        // relies on AppendExtraDetail returning the very object it was given.
        _hub.AppendExtraDetail(payload)["countryCode"] = countryCode;
        _hub.SocketHandler_OnSocketEmit(eventName, payload);
    }

    /// <summary>The server accepted the details (or the user asked again): have the code texted to the number.</summary>
    public void onRegisterVerifySuccess()
    {
        // Both values are taken from the form at the same moment, so they describe one number.
        // Asking for the code again reads the form afresh.
        sentCountryCode = AccountForm.DialDigits(defaultCountryCode);
        mobileNumber = AccountForm.SmsNumber(defaultCountryCode, _inputFields[Mobile].Text);
        Runtime?.StartRoutine(_hub.Send_MSG91OTP(GS.RegisterAction, mobileNumber), this);
    }

    public void onRegisterVerificationComplete()
    {
        verifyObj.SetActive(true);
        // Reads mobileNumber, so onRegisterVerifySuccess must have run first.
        _verifyMobileLbl.Text = CodeSentText + mobileNumber;
        Runtime?.Input.Focus(_inputFields[Otp]);
    }

    public void OnRegisterVerifyClick(string _case)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (_case)
        {
            case "next":
                string code = _inputFields[Otp].Text;
                // A code of any other length is refused here without a request: "12345" only
                // brings the toast.
                if (code == "" || code.Length != OtpLength)
                {
                    _hub.ShowToastMsg(InvalidOtp, 2);
                    return;
                }
                Runtime?.StartRoutine(_hub.Verify_MSG91OTP(GS.RegisterAction, mobileNumber, code), this);
                break;
            case "resent":
                onRegisterVerifySuccess();
                break;
            case "close":
                AccountForm.Blur(this, new[] { _inputFields[Otp] });
                // Hides the panel but keeps the form and the stored number; REGISTER then starts
                // again from the check.
                verifyObj.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Runs the same send as the check under another event name, which is what selects the stored
    /// dial code.
    /// </summary>
    public void onRegisterOTPVerify() => SendValidateRegister(WireEvents.Register);

    public void GS_onCountryUpdate(string dial_code)
    {
        // Changes only the current choice; a code already sent keeps its own dial code in
        // sentCountryCode.
        defaultCountryCode = dial_code;
        _countryCodeTxt.Text = dial_code;
    }

    public void onPolicyClick()
    {
        // The terms button bypasses OnRegisterClick, so the click sound has to be played here.
        _hub.PlaySFX(0);
        _hub.openPrivacyPolicies();
    }
}
