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
/// "leave" (the leave question), "select" (private stake selection), "mode" (the mode picker over it), "private"
/// (the private-table chooser), "code" (the code entry with a code typed), "privatewait" (a private table waiting,
/// its code shown) or "lobby" (the dashboard); on the dashboard, "settings", "password" (the password change, with a
/// failed check) or "contact".
/// </summary>
public sealed class TableShowcase : IHostedScene
{
    private readonly Runtime _runtime;
    private readonly LudoGame _game;
    private readonly ScriptedServer _server = new();
    private readonly string _stage;

    public TableShowcase(HostContext context, string? stage)
    {
        _runtime = context.Runtime;
        _stage = string.IsNullOrWhiteSpace(stage) ? "turn" : stage;
        context.Platform.TextMeasurer.Attach(context.Renderer);
        var settings = new ClientSettings { Encrypt = false };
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
    public void OnQuit() => _game.OnQuit();

    private IEnumerator Script()
    {
        yield return Wait.Seconds(0.3);
        _server.Send("userLogin", Showcase.Profile());
        yield return Wait.Seconds(0.2);
        _server.Send("tableList", Showcase.TableList());
        if (_stage is "private" or "code" or "lobby")
        {
            if (_stage == "lobby") yield break;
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
        if (_stage is "select" or "mode")
        {
            var selection = LudoSelection.Open(_game.Dashboard!);
            if (_stage == "mode")
            {
                yield return Wait.Seconds(0.4);
                selection.OnUIClick("ludo");
            }
            yield break;
        }
        _server.Send("GT", Showcase.Snapshot(_stage));
        if (_stage == "leave")
        {
            yield return Wait.Seconds(1.2);
            _game.Table!.OnUIClick("back");
        }
        if (_stage is "result" or "lost")
        {
            yield return Wait.Seconds(1.5);
            _server.Send("userWinner", Showcase.Result(won: _stage == "result"));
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
            return true;
        }

        public void Send(string en, JsonNode data) => Raise("res", new JsonObject { ["en"] = en, ["data"] = data, ["status"] = "success", ["message"] = "" });

        private void Raise(string name, JsonNode? payload)
        {
            if (_handlers.TryGetValue(name, out var list)) foreach (var h in list.ToList()) h(payload);
        }

        public void Disconnect() => IsConnected = false;
        public void ClearSession() { }
        public void Dispose() { }
    }
}
