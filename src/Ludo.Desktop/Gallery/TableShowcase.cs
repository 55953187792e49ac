using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Routines;

namespace Ludo.Desktop.Gallery;

/// <summary>
/// The real game with a scripted stand-in for the server, to look at the table screen without a round to play:
/// <c>--table-showcase</c>. LUDO_TABLE_STAGE picks what is shown: "turn" (the default: a four-player round on the
/// local player's turn; the dice answers taps), "countdown", "waiting", "result" (the round result, won), "lost",
/// "leave" (the leave question), "menuleave" (the same question from the table menu's leave during a round),
/// "takenoff" (the lobby's notice to a player taken off for not playing), "menu" (the table menu open), "chat" (the chat screen), "bubbles" (chat
/// bubbles at the seats), "select" (private stake selection), "mode" (the mode picker over it), "private"
/// (the private-table chooser), "code" (the code entry with a code typed), "privatewait" (a private table waiting,
/// its code shown), "lobby" (the dashboard), "tables" (its table list, with each row's prize and whether bots may fill it),
/// "stake" (the question before a listed table's PLAY) or "stakeprivate" (the question before a private table's, its tick
/// set); on the dashboard, "settings", "password" (the password change, with a
/// failed check) or "contact"; over the sign-in screen, "register", "registercode", "country", "forgot" or
/// "forgotcode"; the wallet's "wallet", "deposit", "withdraw", "kyc", "depositpage" and "terms" (see
/// <see cref="WalletShowcase"/>).
/// </summary>
public sealed class TableShowcase : IHostedScene
{
    private readonly Runtime _runtime;
    private readonly LudoGame _game;
    private readonly ScriptedServer _server = new();
    private readonly string _stage;
    private readonly WalletShowcase? _wallet;

    public TableShowcase(HostContext context, string? stage)
    {
        _runtime = context.Runtime;
        _stage = string.IsNullOrWhiteSpace(stage) ? "turn" : stage;
        context.Platform.TextMeasurer.Attach(context.Renderer);
        var settings = new ClientSettings { Encrypt = false };
        if (WalletShowcase.Handles(_stage)) _wallet = WalletShowcase.Prepare(_stage, settings);
        _game = new LudoGame(context.Runtime, context.Platform.Services, settings, () => _server);
        _game.ScreenOpened += name => ScreenOpened?.Invoke(name);
    }

    public event Action<string>? ScreenOpened;

    public void Start()
    {
        _game.Start();
        _runtime.StartRoutine(Script());
    }

    public void OnPause() => _game.OnPause();
    public void OnQuit()
    {
        _game.OnQuit();
        _wallet?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private IEnumerator Script()
    {
        yield return Wait.Seconds(0.3);
        if (_stage is "register" or "registercode" or "country" or "forgot" or "forgotcode")
        {
            var accountStage = AccountStage();
            while (accountStage.MoveNext()) yield return accountStage.Current;
            yield break;
        }
        _server.Send("userLogin", _wallet?.Profile() ?? Showcase.Profile());
        yield return Wait.Seconds(0.2);
        _server.Send("tableList", Showcase.TableList());
        if (_wallet != null)
        {
            var walletStage = _wallet.Run(_game, _runtime, _server.Send);
            while (walletStage.MoveNext()) yield return walletStage.Current;
            yield break;
        }
        if (_stage is "private" or "code" or "lobby" or "tables")
        {
            if (_stage == "lobby") yield break;
            if (_stage == "tables")
            {
                yield return Wait.Seconds(0.4);
                _game.Dashboard!.OnUiClick("playnow");
                yield break;
            }
            _game.Dashboard!.OnUiClick("private");
            if (_stage == "code")
            {
                yield return Wait.Seconds(0.4);
                PrivateTableUI.Inst?.onUIClick("join");
                yield return Wait.Seconds(0.4);
                _runtime.Input.TypeText("K7PM2Q");
            }
            yield break;
        }
        if (_stage is "settings" or "password" or "contact")
        {
            yield return Wait.Seconds(0.6);
            _game.Dashboard!.OnUiClick(_stage == "contact" ? "contact" : "setting");
            if (_stage != "password") yield break;
            yield return Wait.Seconds(0.4);
            Ludo.Client.Account.SettingUI.Inst?.onUIClick("changepassword");
            yield return Wait.Seconds(0.5);
            if (Ludo.Client.Account.ChangePasswordUI.Inst is { } change)
            {
                change.changePass_inputFields[0].Text = "secret";
                change.OnChangepassUIBtnClick("submit"); // shows how a failed check looks
            }
            yield break;
        }
        if (_stage is "tables" or "stake")
        {
            yield return Wait.Seconds(0.3);
            var dashboard = _game.Dashboard!;
            dashboard.OnUiClick("playnow");
            if (_stage == "stake")
            {
                yield return Wait.Seconds(0.3);
                dashboard.Rows.First().onPlayNow();
            }
            yield break;
        }
        if (_stage is "select" or "mode" or "stakeprivate")
        {
            var selection = LudoSelection.Open(_game.Dashboard!);
            if (_stage is "mode" or "stakeprivate")
            {
                yield return Wait.Seconds(0.4);
                selection.OnUIClick("ludo");
            }
            if (_stage == "mode")
            {
                yield return Wait.Seconds(0.4);
                StakeConfirmPopup.Inst?.onUIClick("play");
            }
            // The private question is shown with its "don't ask again" tick set, to see how a ticked box looks.
            if (_stage == "stakeprivate" && StakeConfirmPopup.Inst is { } question) question.dontAskToggle.IsOn = true;
            yield break;
        }
        _server.Send("GT", Showcase.Snapshot(_stage));
        if (_stage == "leave")
        {
            yield return Wait.Seconds(1.2);
            _game.Table!.OnUIClick("back");
        }
        if (_stage == "menuleave")
        {
            // The menu's leave during the round: it asks before the stake is given up.
            yield return Wait.Seconds(1.2);
            _game.Table!.OnUIClick("menu");
            yield return Wait.Seconds(0.5);
            _game.Table!.ludoOptions.OnUIClick("leave");
        }
        if (_stage == "takenoff")
        {
            // The turns ran out once too often: the server takes the player off and says why.
            yield return Wait.Seconds(1.2);
            _server.Send("leaveTable", new JsonObject { ["uid"] = Showcase.MyId, ["si"] = 2 });
            _server.SendError("leaveTable", Ludo.Server.Tables.TableHost.NotPlayingMessage);
        }
        if (_stage is "menu" or "chat" or "bubbles")
        {
            yield return Wait.Seconds(1.2);
            var chatRoutine = ChatStage();
            while (chatRoutine.MoveNext()) yield return chatRoutine.Current;
        }
        if (_stage is "result" or "lost")
        {
            yield return Wait.Seconds(1.5);
            _server.Send("userWinner", Showcase.Result(won: _stage == "result"));
        }
    }

    /// <summary>The registration form (half filled, one failed check), its code panel, the country picker with a
    /// search typed, or password recovery and its code panel, all over the sign-in screen.</summary>
    private IEnumerator AccountStage()
    {
        var login = _game.Login!;
        yield return Wait.Until(() => login.IsShown);
        yield return Wait.Seconds(0.6);
        if (_stage is "forgot" or "forgotcode")
        {
            login.OnLoginClick("forgot");
            yield return Wait.Seconds(0.5);
            var forgot = Ludo.Client.Account.ForgotPasswordUI.Inst!;
            forgot._inputFields[0].Text = "9876543210";
            if (_stage == "forgotcode")
            {
                forgot.mobileNumber = "919876543210";
                forgot.onForgotVerificationComplete();
                forgot._inputFields[1].Text = "482913";
                forgot._inputFields[2].Text = "new-pass-1";
                forgot.OnForgotVerifyClick("submit"); // the confirmation is missing: shows a failed check
            }
            yield break;
        }
        login.OnLoginClick("register");
        yield return Wait.Seconds(0.5);
        var register = Ludo.Client.Account.RegisterUI.Inst!;
        string[] values = { "asha_rao", "Asha", "Rao", "asha@example", "9876543210" };
        for (int i = 0; i < values.Length; i++) register._inputFields[i].Text = values[i];
        if (_stage == "register") register.OnRegisterClick("register"); // the e-mail fails its check
        if (_stage == "registercode")
        {
            register.mobileNumber = "919876543210";
            register.onRegisterVerificationComplete();
        }
        if (_stage == "country")
        {
            register.OnRegisterClick("country");
            yield return Wait.Seconds(0.5);
            _runtime.Input.TypeText("an");
        }
    }

    /// <summary>The table menu open, the chat screen with a line being typed, or chat bubbles at the seats (sent
    /// again every few seconds, so there are always some to look at).</summary>
    private IEnumerator ChatStage()
    {
        var table = _game.Table!;
        if (_stage == "menu")
        {
            table.OnUIClick("menu");
            yield break;
        }
        if (_stage == "chat")
        {
            table.ludoChatBtn!.Click();
            yield return Wait.Seconds(0.7);
            _runtime.Input.TypeText("Nice move, Kabir!");
            yield break;
        }
        while (true)
        {
            foreach (var (seat, line) in Showcase.ChatLines)
            {
                _server.Send("tableChat", new JsonObject { ["si"] = seat, ["message"] = line });
                yield return Wait.Seconds(0.15);
            }
            yield return Wait.Seconds(3.5);
        }
    }

    /// <summary>Answers the few requests the table makes: a roll gets a value.</summary>
    private sealed class ScriptedServer : ISocketIoClient
    {
        private readonly Dictionary<string, List<Action<JsonNode?>>> _handlers = new();
        private readonly Random _random = new();
        private int _rolls;

        public string Address { get; set; } = "";
        public bool IsConnected { get; private set; }
        public void Setup() { }

        public void Connect()
        {
            IsConnected = true;
            Raise("open", null);
        }

        public void On(string eventName, Action<JsonNode?> handler)
        {
            if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
            list.Add(handler);
        }

        public bool Emit(string eventName, JsonNode payload)
        {
            if (eventName != "req") return true;
            string en = payload["en"]?.GetValue<string>() ?? "";
            if (en == "RC") Send("RD", new JsonObject { ["dv"] = _random.Next(1, 7), ["dn"] = _rolls++ });
            // A chat line comes back from the local player's seat, as the server relays it.
            if (en == "tableChat") Send("tableChat", new JsonObject { ["si"] = 2, ["message"] = payload["data"]?["message"]?.DeepClone() });
            return true;
        }

        public void Send(string en, JsonNode data) => Raise("res", new JsonObject { ["en"] = en, ["data"] = data, ["status"] = "success", ["message"] = "" });

        public void SendError(string en, string message) =>
            Raise("res", new JsonObject { ["en"] = en, ["data"] = new JsonObject(), ["status"] = "error", ["message"] = message });

        private void Raise(string name, JsonNode? payload)
        {
            if (_handlers.TryGetValue(name, out var list)) foreach (var h in list.ToList()) h(payload);
        }

        public void Disconnect() => IsConnected = false;
        public void ClearSession() { }
        public void Dispose() { }
    }
}
