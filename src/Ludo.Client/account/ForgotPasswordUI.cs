/*
 * Runs password recovery on one card with two panels: the mobile number first, then verifyObj,
 * which covers it with the code and the new password. OnForgotClick asks the server about the
 * number, onForgotVerifySuccess has the code sent, onForgotVerificationComplete reveals the second
 * panel, OnForgotVerifyClick has the code checked, onForgotOTPVerify sends the reset and
 * PasswodUpdateSuccess closes the screen. Apart from a resend, the steps between the two click
 * handlers are entered from outside this class. The number and dial code recorded when a code is
 * sent are the state carried between steps.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// Password recovery: the server confirms an account has the number ("validateForgot"), the SMS service texts a code
/// and confirms the typed one, then the new password goes out as "userForgot"; the server's success closes the screen.
/// Every input keeps its text through a failure. Tab moves between fields, Enter submits, Escape steps back.
/// </summary>
public sealed class ForgotPasswordUI : Node, IInputLayer
{
    public const string EnterMobile = RegisterUI.EnterMobile, InvalidMobile = RegisterUI.InvalidMobile,
        EnterOtp = "Please enter OTP!", InvalidOtp = RegisterUI.InvalidOtp, EnterNew = "Please enter new password!",
        TooShort = RegisterUI.TooShort, EnterConfirm = "Please enter confirm password!", ConfirmMismatch = "Confirm password not match!",
        ResetDone = "Password reset successfully!";
    /// <summary>
    /// Indexes into both _inputFields and _redLineObjs. Mobile belongs to the first panel and 1 to
    /// 3 to the code panel; the constructor's i + 1 and the Skip(1) on closing that panel depend on
    /// this split.
    /// </summary>
    public const int Mobile = 0, Otp = 1, NewPassword = 2, ConfirmPassword = 3;

    public static ForgotPasswordUI? Inst { get; private set; }

    private readonly GS _hub;
    public readonly FadeGroup _UI;
    public readonly TextInput[] _inputFields = new TextInput[4];
    public readonly Node[] _redLineObjs = new Node[4];
    /// <summary>
    /// Kept with its plus sign for display; DialDigits strips the sign whenever the code is sent.
    /// </summary>
    public string defaultCountryCode = "+91";
    public readonly Label _countryCodeTxt;
    public readonly Label _verifyMobileLbl;
    public readonly Node verifyObj;
    /// <summary>
    /// The full number the last code was sent to, dial digits included. Verification uses this
    /// value and not the input, so the code is checked against the number it was requested for.
    /// </summary>
    public string mobileNumber = "";
    /// <summary>The dial code (digits only) of <see cref="mobileNumber"/>: the reset names the number the code went to.</summary>
    public string sentCountryCode = "";
    /// <summary>
    /// _closing is set once and stays set; _listening follows the country subscription, which can
    /// be dropped and taken up again as the node is disabled and enabled.
    /// </summary>
    private bool _closing, _listening;

    private ForgotPasswordUI(GS hub) : base("ForgotPasswordUI")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        _UI = Add(new FadeGroup("UI") { Size = Ui.ScreenSize, Alpha = 0 });
        _UI.Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        var card = _UI.Add(Ui.Panel("Card", Vector2.Zero, new Vector2(600, 600), Palette.Indigo, 32, sprite: Sprites.Panel));
        card.Add(Ui.Text("Title", "Forgot password?", new Vector2(0, -250), new Vector2(480, 50), 36, Palette.Gold, bold: true)).Shadow = true;
        card.Add(new Button("close", Sprites.Close) { Position = new Vector2(256, -250), Size = new Vector2(48, 48), Color = Palette.Muted, CornerRadius = 24, OnClick = OnForgotClick });
        var hint = card.Add(Ui.Text("Hint", "Enter the mobile number of your account. We will text you a code to set a new password.", new Vector2(0, -160), new Vector2(480, 70), 20, Palette.Cream));
        hint.Wrap = true;

        var country = card.Add(new Button("country", Sprites.InputField) { Position = new Vector2(-185, -40), Size = new Vector2(90, 50), Color = Palette.Cream, CornerRadius = 12, OnClick = OnForgotClick });
        _countryCodeTxt = country.Add(Ui.Text("CountryCode", defaultCountryCode, Vector2.Zero, new Vector2(90, 50), 22, Palette.Ink, bold: true));
        // The red line is written straight into its array slot through the out parameter, already
        // hidden by Field.
        var mobile = AccountForm.Field(card, "Mobile", "Mobile number", "Without the country code", new Vector2(50, -40), 360, false, out _redLineObjs[Mobile]);
        mobile.ValueChanged += _ => ValueChangeCheck(Mobile);
        mobile.Submitted += _ => OnForgotClick("next");
        _inputFields[Mobile] = mobile;
        card.Add(Ui.Button("next", "SEND CODE", new Vector2(0, 80), new Vector2(400, 66), OnForgotClick, fontSize: 28));
        var terms = card.Add(new Button("terms") { Position = new Vector2(0, 250), Size = new Vector2(480, 34), Color = Rgba.Transparent, OnClick = _ => onPolicyClick() });
        terms.Add(Ui.Text("TermsText", "<color=#F6BE3E>Terms & Conditions</color>", Vector2.Zero, new Vector2(480, 30), 17, Palette.Muted));

        verifyObj = card.Add(Ui.Panel("Verify", Vector2.Zero, new Vector2(600, 600), Palette.Indigo, 32, shadow: false, sprite: Sprites.Panel));
        // The panel is added last and is as large as the card, so it lies over the first panel;
        // taking pointer hits keeps clicks away from the buttons it covers.
        verifyObj.RaycastTarget = true;
        verifyObj.Add(Ui.Text("VerifyTitle", "Set a new password", new Vector2(0, -250), new Vector2(480, 50), 34, Palette.Gold, bold: true)).Shadow = true;
        verifyObj.Add(new Button("close", Sprites.Close) { Position = new Vector2(256, -250), Size = new Vector2(48, 48), Color = Palette.Muted, CornerRadius = 24, OnClick = OnForgotVerifyClick });
        _verifyMobileLbl = verifyObj.Add(Ui.Text("VerifyMobile", "", new Vector2(0, -188), new Vector2(500, 56), 19, Palette.Cream));
        _verifyMobileLbl.Wrap = true;
        // This label will contain what the user typed, so it is plain text, unlike the links on
        // this card, whose text carries colour markup.
        _verifyMobileLbl.PlainText = true;
        (string Name, string Label, string Hint, float Y, bool Secret)[] fields =
        {
            ("Otp", "Code", "6-digit code", -100, false),
            ("NewPassword", "New password", "At least 8 characters", -10, true),
            ("ConfirmPassword", "Confirm password", "Type it again", 80, true),
        };
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // Slot 0 is already taken by the mobile input, so the code goes to 1, the new password
            // to 2 and the confirmation to 3. Being declared inside the loop, the variable also
            // gives each lambda its own value.
            int index = i + 1;
            var input = AccountForm.Field(verifyObj, f.Name, f.Label, f.Hint, new Vector2(0, f.Y), 440, f.Secret, out _redLineObjs[index]);
            input.ValueChanged += _ => ValueChangeCheck(index);
            input.Submitted += _ => OnForgotVerifyClick("submit");
            _inputFields[index] = input;
        }
        verifyObj.Add(Ui.Button("submit", "RESET PASSWORD", new Vector2(0, 170), new Vector2(400, 64), OnForgotVerifyClick, fontSize: 26));
        AccountForm.ResendLink(verifyObj, 238, OnForgotVerifyClick);
        verifyObj.SetActive(false);
        Inst = this;
    }

    /// <summary>Opens password recovery over <paramref name="parent"/> (the sign-in screen).</summary>
    public static ForgotPasswordUI Open(GS hub, Node parent) => parent.Add(new ForgotPasswordUI(hub));

    public bool IsClosing => _closing;

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        // The visible panel decides what a key means: Escape on the code panel only returns to the
        // mobile number, and a second Escape then closes the screen.
        bool codePanel = verifyObj.ActiveSelf;
        if (key == Key.Enter) { if (codePanel) OnForgotVerifyClick("submit"); else OnForgotClick("next"); }
        else if (key == Key.Escape) { if (codePanel) OnForgotVerifyClick("close"); else OnForgotClick("close"); }
    }

    protected override void OnEnable()
    {
        // Guards against a second subscription, which would make one country choice run the
        // handler twice.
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
        PopupAnimation.FadeOpen(this, ChangeAlpha);
        Runtime?.Input.Focus(_inputFields[Mobile]);
    }

    protected override void OnDestroyed()
    {
        // GS.onCountryUpdate is a static event, so a handler left on it would keep the destroyed
        // screen referenced and still called. Removing a handler that is already gone does
        // nothing, so this is harmless after OnDisable.
        GS.onCountryUpdate -= GS_onCountryUpdate;
        _listening = false;
        if (Inst == this) Inst = null;
    }

    public void ChangeAlpha(float val) => _UI.Alpha = val;

    public void CloseUI() => Destroy();

    public void ValueChangeCheck(int _index)
    {
        // Runs on each change of the four inputs, so none of them, passwords included, keeps a
        // space at either end, and the length checks count the trimmed text. The text is written
        // back only if trimming changed it, so a change raised by that write finds nothing more to
        // trim.
        AccountForm.TrimSpaces(_inputFields[_index]);
        if (_index < _redLineObjs.Length) _redLineObjs[_index].SetActive(false);
    }

    public void OnForgotClick(string _case)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (_case)
        {
            case "next":
                // Checked locally first, so an empty or too short number costs no request. The
                // screen then stays as it is until the answer calls onForgotVerifySuccess.
                string typed = _inputFields[Mobile].Text;
                if (typed == "") { Fail(Mobile, EnterMobile); return; }
                if (typed.Length < RegisterUI.MinMobileLength) { Fail(Mobile, InvalidMobile); return; }
                Preloader.Inst?.EnablePreloader(10, "");
                var payload = new JsonObject
                {
                    ["ue"] = "EN",
                    ["mobile"] = typed,
                    ["fid"] = _hub.Platform.Device.UniqueId,
                    ["ult"] = nameof(GameSession.login),
                };
                // Assigned after the extra details, so the dial code chosen here replaces any
                // entry of the same name.
                _hub.AppendExtraDetail(payload)["countryCode"] = AccountForm.DialDigits(defaultCountryCode);
                _hub.SocketHandler_OnSocketEmit(GS.ForgotAction, payload);
                break;
            case "country":
                // The choice is not returned to this call; a new dial code arrives in
                // GS_onCountryUpdate.
                CountrySelection.Open(_hub, this);
                break;
            case "close":
                FadeAway();
                break;
        }
    }

    private void Fail(int marker, string message)
    {
        // The line stays lit until that input next changes, when ValueChangeCheck hides it.
        _redLineObjs[marker].SetActive(true);
        _hub.ShowToastMsg(message, 2);
    }

    private void FadeAway()
    {
        // Needed besides the check in the click handlers, because PasswodUpdateSuccess comes here
        // directly and may do so while the screen is already fading.
        if (_closing) return;
        _closing = true;
        AccountForm.Blur(this, _inputFields);
        PopupAnimation.FadeClose(this, ChangeAlpha);
    }

    public void onForgotVerifySuccess()
    {
        // Both values are taken at the same moment so that they describe one number: "+91" with
        // 1234567890 typed gives "91" and "911234567890". A resend enters here too, so it repeats
        // the text message without asking the server about the account again.
        sentCountryCode = AccountForm.DialDigits(defaultCountryCode);
        mobileNumber = AccountForm.SmsNumber(defaultCountryCode, _inputFields[Mobile].Text);
        Runtime?.StartRoutine(_hub.Send_MSG91OTP(GS.ForgotAction, mobileNumber), this);
    }

    public void onForgotVerificationComplete()
    {
        // The panel comes back with whatever its inputs held before, since nothing clears them
        // when it is hidden.
        verifyObj.SetActive(true);
        _verifyMobileLbl.Text = "OTP sent to mobile number " + mobileNumber + ". Submit OTP and new password";
        Runtime?.Input.Focus(_inputFields[Otp]);
    }

    public void OnForgotVerifyClick(string _case)
    {
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (_case)
        {
            case "submit":
                if (FirstCodePanelFailure() is { } failure) { Fail(failure.Marker, failure.Message); return; }
                // Only the code and the number go out here. The new password waits in its input
                // until onForgotOTPVerify reads it.
                Runtime?.StartRoutine(_hub.Verify_MSG91OTP(GS.ForgotAction, mobileNumber, _inputFields[Otp].Text), this);
                break;
            case "resent":
                onForgotVerifySuccess();
                break;
            case "close":
                // Skips the mobile input, which is not on this panel, and releases the others
                // before they are hidden so that keys do not go on reaching them. The screen
                // itself stays open on the first panel.
                AccountForm.Blur(this, _inputFields.Skip(1));
                verifyObj.SetActive(false);
                break;
        }
    }

    /// <summary>The first failing check of the code panel, in the fixed order; null when all pass.</summary>
    public (int Marker, string Message)? FirstCodePanelFailure()
    {
        // The code is judged before the passwords. With a code of the right length, a long enough
        // password and a confirmation that differs only in case, the result is (3,
        // ConfirmMismatch).
        string code = _inputFields[Otp].Text, next = _inputFields[NewPassword].Text, confirm = _inputFields[ConfirmPassword].Text;
        if (string.IsNullOrEmpty(code)) return (Otp, EnterOtp);
        if (code.Length != RegisterUI.OtpLength) return (Otp, InvalidOtp);
        if (string.IsNullOrEmpty(next)) return (NewPassword, EnterNew);
        if (next.Length < RegisterUI.MinPasswordLength) return (NewPassword, TooShort);
        if (string.IsNullOrEmpty(confirm)) return (ConfirmPassword, EnterConfirm);
        if (!string.Equals(next, confirm, StringComparison.Ordinal)) return (ConfirmPassword, ConfirmMismatch);
        return null;
    }

    public void onForgotOTPVerify()
    {
        Preloader.Inst?.EnablePreloader(10, "");
        // Reads the confirmation input as the new password; FirstCodePanelFailure found the two
        // equal before the code was sent for checking.
        var payload = new JsonObject
        {
            ["ue"] = "EN",
            ["mobile"] = _inputFields[Mobile].Text,
            ["newPassword"] = _inputFields[ConfirmPassword].Text,
            ["fid"] = _hub.Platform.Device.UniqueId,
            ["ult"] = nameof(GameSession.login),
        };
        // The dial code recorded when the text message was requested takes precedence: if the
        // choice moves from +91 to +44 afterwards, "91" is still sent. The current choice serves
        // only while none has been recorded.
        _hub.AppendExtraDetail(payload)["countryCode"] = sentCountryCode != "" ? sentCountryCode : AccountForm.DialDigits(defaultCountryCode);
        _hub.SocketHandler_OnSocketEmit(WireEvents.Forgot, payload);
    }

    public void PasswodUpdateSuccess()
    {
        _hub.ShowToastMsg(ResetDone, 2);
        FadeAway();
    }

    /// <summary>Takes the chosen dial code. It reaches the server as "countryCode" with the next check, and the SMS
    /// number with the next code.</summary>
    public void GS_onCountryUpdate(string dial_code)
    {
        // Changes the choice only; mobileNumber and sentCountryCode keep their values until the
        // next code is sent.
        defaultCountryCode = dial_code;
        _countryCodeTxt.Text = dial_code;
    }

    public void onPolicyClick()
    {
        _hub.PlaySFX(0);
        _hub.openPrivacyPolicies();
    }
}
