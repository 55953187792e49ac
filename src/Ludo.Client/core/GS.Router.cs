using Ludo.Protocol;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Lobby;
using Ludo.Client.Table;
using Ludo.Client.Wallet;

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
        string en = PexUtility.STRING_ParseAndGetValue(obj, EnvelopeFields.EventName, "");
        if (en == WireEvents.Login) SignInAnswers++;
        if (en == WireEvents.ChipsHistory) _historyOutstanding = false;
        Preloader.Inst?.DisablePreloader();
        string message = PexUtility.STRING_ParseAndGetValue(obj, EnvelopeFields.Message, "");

        if (obj.ContainsKey(EnvelopeFields.Status) && PexUtility.STRING_ParseAndGetValue(obj, EnvelopeFields.Status, "") == EnvelopeFields.ErrorStatus)
        {
            string url = "";
            if (en == WireEvents.Login)
            {
                OpenScreenUI(LoginScreen);
                url = PexUtility.STRING_ParseAndGetValue(obj[EnvelopeFields.Data] as JsonObject, "url", "");
            }
            if (en == WireEvents.TableList)
            {
                gameStatus = PexUtility.STRING_ParseAndGetValue(obj[EnvelopeFields.Data] as JsonObject, "gameStatus", "");
                gameStopMsg = message;
            }
            ShowAlert(message, url);
            return;
        }

        var data = obj[EnvelopeFields.Data] as JsonObject;
        switch (en)
        {
            case WireEvents.ValidateForgot:
                ForgotPasswordUI.Inst?.onForgotVerifySuccess();
                break;
            case WireEvents.Forgot:
                ForgotPasswordUI.Inst?.PasswodUpdateSuccess();
                break;
            case WireEvents.ValidateRegister:
                RegisterUI.Inst?.onRegisterVerifySuccess();
                break;
            case WireEvents.BalanceUpdate:
                OnBalanceUpdate(data, message);
                break;
            case WireEvents.Kyc:
                OnBankDetails(data);
                if (KYCPopup.Inst is { } kyc)
                {
                    ShowToastMsg(KYCPopup.Saved, 2);
                    kyc.closePopup();
                }
                break;
            case WireEvents.ChipsHistory:
                // The history is an array: it is handed on as it came.
                DashboardUI.Inst?.openWallet(obj[EnvelopeFields.Data]);
                break;
            case WireEvents.Login:
                OnUserLogin(data);
                break;
            case WireEvents.Withdraw:
                myProfile.chips = PexUtility.DOUBLE_ParseAndGetValue(data, "chips", myProfile.chips);
                myProfile.withdrawable = Withdrawable(data);
                OnUpdateUserData();
                WithdrawalPopup.Inst?.CloseUI();
                ShowAlert(message);
                RefreshChipsHistory();
                break;
            case WireEvents.AdminMessage:
                adminMessage = PexUtility.STRING_ParseAndGetValue(data, "msg", DefaultAdminMessage);
                _config = new Config(data?["config"] as JsonObject ?? new JsonObject());
                DashboardUI.Inst?.ShowAllBanner();
                break;
            default:
                LudoResponse(en, obj[EnvelopeFields.Data]);
                break;
        }
    }

    public const string DefaultAdminMessage = "Welcome to Tellurako!";
    public const double BonusAnimationSeconds = 4;

    /// <summary>Text shown for a deposit bonus when the server sends none of its own.</summary>
    public static string BonusText(double amount)
        => "Congratulations you got " + amount.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " extra bonus chips.";

    /// <summary>The withdrawable chips of an answer that carries the chips; null from a server that does not send them.</summary>
    private static double? Withdrawable(JsonObject? data) =>
        data != null && data.ContainsKey("withdrawable") ? PexUtility.DOUBLE_ParseAndGetValue(data, "withdrawable", 0) : null;

    private void OnBalanceUpdate(JsonObject? data, string message)
    {
        myProfile.chips = PexUtility.DOUBLE_ParseAndGetValue(data, "chips", myProfile.chips);
        myProfile.withdrawable = Withdrawable(data);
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
        DepositPopup.Inst?.CloseUI();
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
        SocketHandler_OnSocketEmit(WireEvents.ChipsHistory, new JsonObject { ["_id"] = "" });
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
            // The device's credential is kept with the stored sign-in; an answer without one keeps the one there is.
            string deviceToken = PexUtility.STRING_ParseAndGetValue(data, "deviceToken", "");
            if (deviceToken != "") _prefs.SetString(PrefDeviceToken, deviceToken);
        }
        myProfile.chips = PexUtility.DOUBLE_ParseAndGetValue(data, "chips", 0);
        myProfile.bonuschips = PexUtility.DOUBLE_ParseAndGetValue(data, "bonusChips", 0);
        myProfile.withdrawable = Withdrawable(data);
        _prefs.Save();
        OnUpdateUserData();

        string tbid = data.ContainsKey("tbid") ? PexUtility.STRING_ParseAndGetValue(data, "tbid", "") : "";
        if (tbid != "")
        {
            Preloader.Inst?.EnablePreloader(10, "");
            SocketHandler_OnSocketEmit(WireEvents.RejoinTable, new JsonObject { ["_id"] = myProfile._id, ["tbid"] = tbid });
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
        var obj = data as JsonObject;
        var table = LPlayUI.Inst;
        switch (en)
        {
            case WireEvents.TableSnapshot:
                OnTableSnapshot(obj);
                break;
            case WireEvents.PlayerJoined:
                OnPlayerJoined(obj);
                break;
            case WireEvents.Countdown:
                table?.ResetAllKukari();
                if (table != null) StartTableRoutine(table.LudoRoundTimer(PexUtility.DOUBLE_ParseAndGetValue(obj, "rts", 0)));
                table?.TrackRoundStart(obj);
                break;
            case WireEvents.Turn:
                table?.PlayerTurn(obj);
                break;
            case WireEvents.Rolling:
                if (table is { isMyTurn: false }) DiceScript.Inst?.RotateOtherUserDice();
                break;
            case WireEvents.Rolled:
                table?.TrackDiceValue(obj);
                DiceScript.Inst?.ShowDiceResult(PexUtility.INT_ParseAndGetValue(obj, MoveFields.DiceValue, 0));
                break;
            case WireEvents.Move:
                table?.OpponentPlayerMoveKukari(obj);
                break;
            case WireEvents.TimedOut:
                OnTurnTimedOut(obj);
                break;
            case WireEvents.Boots:
                table?.CollectBootAmount(obj?["s"] as JsonArray);
                break;
            case WireEvents.Chips:
                OnChipsChanged(obj);
                break;
            case WireEvents.TableChat:
                table?.OnChatMessageSent(obj);
                break;
            case WireEvents.Winner:
                table?.OpenWinUI(obj);
                break;
            case WireEvents.LeaveTable:
            case WireEvents.LeaveWatching:
                table?.LeaveUser(obj);
                break;
            case JoinTableUI.JoinEvent:
                // Only a preview is answered by name; a seat is answered with the table ("GT").
                JoinTableUI.OnPreview(this, obj);
                break;
            case WireEvents.TableList:
                // A list means play is open again: a stop remembered from an earlier refusal no longer holds.
                gameStatus = "";
                gameStopMsg = "";
                DashboardUI.Inst?.playTableUpdate(data);
                break;
            case WireEvents.MultiLogin:
                EndSession("You login in another device!");
                break;
            case WireEvents.Logout:
                EndSession("Logout Successfully!");
                break;
        }
    }

    public const string SearchingForPlayer = "Searching for player ...";
    public const string WaitForNextRound = "Wait for next round to start ...";
    /// <summary>Seconds of the countdown before a round starts.</summary>
    public const double RoundCountdownSeconds = 10;

    /// <summary>Table routines run on the hub, so they go on while the table screen is hidden.</summary>
    private void StartTableRoutine(System.Collections.IEnumerator routine) => Runtime?.StartRoutine(routine, this);

    /// <summary>A table snapshot: the table and its players are replaced, the table opens and picks up the round
    /// where it stands.</summary>
    private void OnTableSnapshot(JsonObject? obj)
    {
        var table = LPlayUI.Inst;
        privateTableCode = PexUtility.STRING_ParseAndGetValue(obj, "privateTableCode", "");
        if (table != null && !table.waitingPanel.ActiveSelf)
        {
            table.waitingPanel.SetActive(true);
            table.waitingLbl.Text = privateTableCode == "" ? SearchingForPlayer : table.WaitingForPlayersText;
        }
        L_Table = new L_TableDetail(obj);
        ludoplayerInfoList = new List<LudoPlayerInformation>();
        if (table != null) table.ludoBootVal = L_Table.tblBootedAmount;
        // A snapshot without a player list seats nobody.
        if (obj?["pi"] is JsonArray players)
            foreach (var item in players)
                if (item is JsonObject player && player.ContainsKey("si"))
                    ludoplayerInfoList.Add(new LudoPlayerInformation(player));
        table?.TrackSnapshot(obj);
        // Only a round under way holds a stake; a snapshot of anything else (a round called off, say) holds none.
        if (table != null) table.localStakeInPlay = false;
        if (DashboardUI.Inst is { } dashboard) dashboard.LoadLudoPlay();
        else OpenScreenUI(TableScreen);

        if (obj == null || !obj.ContainsKey("tst") || table == null) return;
        string tst = PexUtility.STRING_ParseAndGetValue(obj, "tst", "");
        double timer = PexUtility.DOUBLE_ParseAndGetValue(obj, "Timer", 0);
        switch (tst)
        {
            case TableStageNames.Countdown:
                StartTableRoutine(table.LudoRoundTimer(RoundCountdownSeconds - timer));
                break;
            case TableStageNames.Playing:
                table.ludoBackBtn.Interactable = true;
                table.diceIndicatorObj.SetActive(false);
                table.waitingPanel.SetActive(false);
                table.UpdatePotAmount();
                // Nobody is seated during a round without paying into it.
                table.localStakeInPlay = ludoplayerInfoList.Any(p => p._id == myProfile._id);
                StartTableRoutine(table.PlayerTurn(PexUtility.INT_ParseAndGetValue(obj, "tos", 0), 0, timer));
                // The turn's roll may already be made and wait for its move.
                if (obj.ContainsKey("dv")) table.ResumeRolledValue(obj);
                break;
            case TableStageNames.RoundOver:
                if (ludoplayerInfoList.Count > 1)
                {
                    table.waitingPanel.SetActive(true);
                    table.waitingLbl.Text = WaitForNextRound;
                }
                break;
        }
    }

    /// <summary>A player sat down; a repeated join for a seat already taken changes nothing.</summary>
    private void OnPlayerJoined(JsonObject? obj)
    {
        if (obj == null) return;
        int si = PexUtility.INT_ParseAndGetValue(obj, "si", 0);
        if (ludoplayerInfoList.Any(p => PexUtility.INT_ParseAndGetValue(p.data, "si", 0) == si)) return;
        ludoplayerInfoList.Add(new LudoPlayerInformation(obj));
        LPlayUI.Inst?.PlayerReOrder(0, 0, false);
    }

    /// <summary>A turn ran out: the seat's timed-out count shows, and the dice is reset in every case.</summary>
    private void OnTurnTimedOut(JsonObject? obj)
    {
        var table = LPlayUI.Inst;
        int si = PexUtility.INT_ParseAndGetValue(obj, "si", 0);
        int count = PexUtility.INT_ParseAndGetValue(obj, "TCount", 0);
        var seat = table?.LPlayerList.Find(p => p._playerData.seatIndex == si);
        if (seat != null)
        {
            seat._playerData.TCount = count;
            seat._subPlayer.UpdateUserData(seat._playerData);
        }
        DiceScript.Inst?.ResetDiceInit();
    }

    /// <summary>The balance changed: the lobby and wallet hear of it, and the local seat card shows it.</summary>
    private void OnChipsChanged(JsonObject? obj)
    {
        myProfile.chips = PexUtility.DOUBLE_ParseAndGetValue(obj, "chips", 0);
        myProfile.bonuschips = PexUtility.DOUBLE_ParseAndGetValue(obj, "bonusChips", 0);
        myProfile.withdrawable = Withdrawable(obj);
        OnUpdateUserData();
        var seat = LPlayUI.Inst?.LPlayerList.Find(p => p.isLocalUser && p._playerData.userID != "");
        if (seat == null) return;
        seat._playerData.userchips = myProfile.chips;
        seat._subPlayer.UpdateUserData(seat._playerData);
    }
}
