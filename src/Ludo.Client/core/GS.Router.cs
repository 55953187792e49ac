using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Lobby;

namespace Ludo.Client.Core;

/// <summary>The account and lobby router: the one listener of the hub's response event.</summary>
public partial class GS
{
    public const string UnreadableSignIn = "The server's answer could not be read. Please try again.";

    /// <summary>Where alerts and popups go: above the screens, beside the dashboard.</summary>
    public Ludo.Engine.Nodes.Node? PopupLayer { get; set; }

    /// <summary>Shows an alert above the screens.</summary>
    public AlertUI? ShowAlert(string message, string url = "")
        => PopupLayer is { } layer ? AlertUI.Show(layer, message, url) : null;

    public void SocketHandler_OnSocketResponse(JsonObject obj)
    {
        string en = PexUtility.STRING_ParseAndGetValue(obj, "en", "");
        if (en == "userLogin") SignInAnswers++;
        if (en == "chipsHistory") _historyOutstanding = false;
        Preloader.Inst?.DisablePreloader();
        string message = PexUtility.STRING_ParseAndGetValue(obj, "message", "");

        if (obj.ContainsKey("status") && PexUtility.STRING_ParseAndGetValue(obj, "status", "") == "error")
        {
            string url = "";
            if (en == "userLogin")
            {
                OpenScreenUI(LoginScreen);
                url = PexUtility.STRING_ParseAndGetValue(obj["data"] as JsonObject, "url", "");
            }
            if (en == "tableList")
            {
                gameStatus = PexUtility.STRING_ParseAndGetValue(obj["data"] as JsonObject, "gameStatus", "");
                gameStopMsg = message;
            }
            ShowAlert(message, url);
            return;
        }

        var data = obj["data"] as JsonObject;
        switch (en)
        {
            case "validateForgot":
            case "userForgot":
            case "validateRegister":
                // Registration and password recovery react here once those screens exist.
                break;
            case "paytmBlcUpdate":
                OnBalanceUpdate(data, message);
                break;
            case "paytmKyc":
                OnBankDetails(data);
                break;
            case "chipsHistory":
                DashboardUI.Inst?.openWallet(data ?? new JsonObject());
                break;
            case "userLogin":
                OnUserLogin(data);
                break;
            case "paytmWithDrawReq":
                myProfile.chips = PexUtility.DOUBLE_ParseAndGetValue(data, "chips", myProfile.chips);
                OnUpdateUserData();
                ShowAlert(message);
                RefreshChipsHistory();
                break;
            case "updateAdminMassage":
                adminMessage = PexUtility.STRING_ParseAndGetValue(data, "msg", DefaultAdminMessage);
                _config = new Config(data?["config"] as JsonObject ?? new JsonObject());
                DashboardUI.Inst?.ShowAllBanner();
                break;
            default:
                LudoResponse(en, obj["data"]);
                break;
        }
    }

    public const string DefaultAdminMessage = "Welcome to Tellurako!";
    public const double BonusAnimationSeconds = 4;

    /// <summary>Text shown for a deposit bonus when the server sends none of its own.</summary>
    public static string BonusText(double amount)
        => "Congratulations you got " + amount.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " extra bonus chips.";

    private void OnBalanceUpdate(JsonObject? data, string message)
    {
        myProfile.chips = PexUtility.DOUBLE_ParseAndGetValue(data, "chips", myProfile.chips);
        if (data != null && data.ContainsKey("bonusAmount"))
        {
            double bonus = PexUtility.DOUBLE_ParseAndGetValue(data, "bonusAmount", 0);
            if (bonus > 0)
            {
                string text = data.ContainsKey("bonusmsg") ? PexUtility.STRING_ParseAndGetValue(data, "bonusmsg", "") : BonusText(bonus);
                ShowAlert(text);
                if (PopupLayer != null) BonusAnimation.Play(PopupLayer, BonusAnimationSeconds);
            }
        }
        OnUpdateUserData();
        ShowAlert(message);
        RefreshChipsHistory();
    }

    /// <summary>How long a "chipsHistory" request may stay unanswered before another one may be sent.</summary>
    public const double HistoryAnswerSeconds = 10;
    private bool _historyOutstanding;
    private double _historyAskedAt;

    /// <summary>
    /// Asks for the chip history after a balance change, unless an earlier request is still unanswered: the server
    /// answers in order on the one link, so that answer already reflects every change announced before it, and a
    /// burst of balance updates costs one request.
    /// </summary>
    private void RefreshChipsHistory()
    {
        double now = Runtime?.Time.RealTime ?? 0;
        if (_historyOutstanding && now - _historyAskedAt < HistoryAnswerSeconds) return;
        // A request made while the link is down is dropped, so no answer is waited for.
        _historyOutstanding = SocketHandler.Inst?.isSocketConnected ?? false;
        _historyAskedAt = now;
        SocketHandler_OnSocketEmit("chipsHistory", new JsonObject { ["_id"] = "" });
    }

    private void OnBankDetails(JsonObject? data)
    {
        _config ??= new Config(new JsonObject());
        _config.hoderName = PexUtility.STRING_ParseAndGetValue(data, "hoderName", "");
        _config.bankName = PexUtility.STRING_ParseAndGetValue(data, "bankName", "");
        _config.bankAcNum = PexUtility.STRING_ParseAndGetValue(data, "bankAcNum", "");
        _config.ifsc = PexUtility.STRING_ParseAndGetValue(data, "ifsc", "");
        _config.paytmNumber = PexUtility.STRING_ParseAndGetValue(data, "paytmNumber", "");
    }

    private void OnUserLogin(JsonObject? data)
    {
        if (data == null)
        {
            // An accepted sign-in with no profile cannot be acted on: treat it as refused.
            OpenScreenUI(LoginScreen);
            ShowAlert(UnreadableSignIn);
            return;
        }
        isReloginCalled = false;
        isSocketDisconnect = false;
        onceTry = false;
        isLinkDropped = false;
        _historyOutstanding = false;

        myProfile._id = PexUtility.STRING_ParseAndGetValue(data, "_id", "");
        myProfile.userId = PexUtility.STRING_ParseAndGetValue(data, "userId", "");
        myProfile.userName = PexUtility.STRING_ParseAndGetValue(data, "userName", "");
        myProfile.firstName = PexUtility.STRING_ParseAndGetValue(data, "firstName", "");
        myProfile.lastName = PexUtility.STRING_ParseAndGetValue(data, "lastName", "");
        myProfile.pp = PexUtility.STRING_ParseAndGetValue(data, "pp", "");
        myProfile.country = PexUtility.STRING_ParseAndGetValue(data, "country", "in");
        myProfile.isGameReg = PexUtility.INT_ParseAndGetValue(data, "isGameReg", 0);

        // Without a configuration object every setting keeps its default.
        _config = new Config(data["config"] as JsonObject ?? new JsonObject());

        string ult = PexUtility.STRING_ParseAndGetValue(data, "ult", "login");
        SetSession(ult);
        _prefs.SetString(PrefSession, session.ToString());
        if (session == GameSession.login)
        {
            _prefs.SetString(PrefUserName, myProfile.userName);
            _prefs.SetString(PrefPassword, PexUtility.STRING_ParseAndGetValue(data, "password", ""));
        }
        myProfile.chips = PexUtility.DOUBLE_ParseAndGetValue(data, "chips", 0);
        myProfile.bonuschips = PexUtility.DOUBLE_ParseAndGetValue(data, "bonusChips", 0);
        _prefs.Save();
        OnUpdateUserData();

        string tbid = data.ContainsKey("tbid") ? PexUtility.STRING_ParseAndGetValue(data, "tbid", "") : "";
        if (tbid != "")
        {
            Preloader.Inst?.EnablePreloader(10, "");
            SocketHandler_OnSocketEmit("RJT", new JsonObject { ["_id"] = myProfile._id, ["tbid"] = tbid });
            return;
        }
        LoginUI.Inst?.LoadDashboard();
    }

    /// <summary>
    /// The server ended the session: the store is emptied (on disk too), and the session kind in memory follows it, so a
    /// later reconnect does not sign in again with credentials that are gone.
    /// </summary>
    private void EndSession(string toast)
    {
        _prefs.DeleteAll();
        _prefs.Save();
        session = GameSession.none;
        ShowToastMsg(toast, 2);
        OpenScreenUI(LoginScreen);
    }

    /// <summary>The table router: every event the account router does not handle itself.</summary>
    public void LudoResponse(string en, JsonNode? data)
    {
        switch (en)
        {
            case "tableList":
                // A list means play is open again: a stop remembered from an earlier refusal no longer holds.
                gameStatus = "";
                gameStopMsg = "";
                DashboardUI.Inst?.playTableUpdate(data);
                break;
            case "multiLogin":
                EndSession("You login in another device!");
                break;
            case "appLogout":
                EndSession("Logout Successfully!");
                break;
        }
    }
}
