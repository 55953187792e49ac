using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Core.Net;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Protocol;

namespace Ludo.Client.Core;

/// <summary>
/// The client's one connection to the game server: connects once the machine has a network, sends every request as
/// "req", hands every "res" to the hub, keeps its own "hb" heartbeat, and after a loss reconnects and signs in again.
/// The Socket.IO client's "error" and "close" callbacks run on its own thread and only set the hub's flag; every other
/// event is queued for the frame loop.
/// </summary>
public sealed class SocketHandler : Node
{
    public const double HeartbeatSeconds = 3, HeartbeatRetrySeconds = 1;
    public const double StartPollSeconds = 0.5, ReinitFirstWaitSeconds = 1, ReinitNetworkPollSeconds = 0.5, ReinitConnectWaitSeconds = 3;
    /// <summary>How long an automatic sign-in may go unanswered on an open link before the sign-in screen is shown.</summary>
    public const double SignInAnswerSeconds = 10;

    public static SocketHandler? Inst { get; private set; }

    private readonly GS _hub;
    private bool _setUp;
    private Routine? _reinit;
    private bool _awaitingSignIn;
    private double _signInSentAt;
    private int _answersAtSignIn;

    public SocketHandler(GS hub, ISocketIoClient socket, bool isEncrypt, bool isDebugLog) : base("SocketHandler")
    {
        _hub = hub;
        this.socket = socket;
        this.isEncrypt = isEncrypt;
        this.isDebugLog = isDebugLog;
        Inst = this;
    }

    public ISocketIoClient socket { get; }
    public bool isDebugLog;
    public bool isEncrypt;

    /// <summary>The Socket.IO client's transport is open.</summary>
    public bool isSocketConnected => socket.IsConnected;

    /// <summary>How many re-initialisation routines have been started (one per loss).</summary>
    public int ReinitCount { get; private set; }

    protected override void OnStart() => Runtime?.StartRoutine(StartRoutine(), this);

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    private IEnumerator StartRoutine()
    {
        socket.Address = _hub.ServerUrl;
        while (!(_hub.internetAvail || _hub.INTERNETAvail))
            yield return Wait.RealSeconds(StartPollSeconds);
        SetupConnection();
    }

    private void SetupConnection()
    {
        if (_setUp) return;
        _setUp = true;
        socket.Setup();
        socket.On("open", _ => Runtime?.Post(TestOpen));
        socket.On("error", _ => TestError());
        socket.On("close", _ => TestClose());
        socket.On(WireEvents.Response, payload => Runtime?.Post(() => TestResponse(payload)));
        Action pong = TestPong;
        socket.On(WireEvents.Heartbeat, _ => Runtime?.Post(pong));
        socket.Connect();
        Runtime?.StartRoutine(Heartbeat(), this);
    }

    private IEnumerator Heartbeat()
    {
        // The heartbeat runs for the whole run on every screen: its waits are made once, and the empty object it
        // carries is sent without a fresh one each time.
        Wait beat = Wait.RealSeconds(HeartbeatSeconds), retry = Wait.RealSeconds(HeartbeatRetrySeconds);
        yield return beat;
        while (true)
        {
            if (isSocketConnected && _hub.internetAvail)
            {
                socket.EmitEmptyObject(WireEvents.Heartbeat);
                yield return beat;
            }
            else
            {
                yield return retry;
            }
        }
    }

    public void TestOpen()
    {
        if (isDebugLog) GameLog.Write("[SocketIO] TestOpen");
    }

    /// <summary>Runs on the Socket.IO client's thread: only marks the link lost.</summary>
    public void TestError()
    {
        if (isDebugLog) GameLog.Write("[SocketIO] TestError");
        NoteLoss();
    }

    /// <summary>Runs on the Socket.IO client's thread: only marks the link lost.</summary>
    public void TestClose()
    {
        if (isDebugLog) GameLog.Write("[SocketIO] TestClose");
        NoteLoss();
    }

    private void NoteLoss()
    {
        _hub.isLinkDropped = true;
        if (!_hub.isReloginCalled) _hub.isSocketDisconnect = true;
    }

    public void TestPong() { }

    /// <summary>The automatic sign-in has gone out and neither an answer nor its time limit has come yet.</summary>
    public bool IsAwaitingSignIn => _awaitingSignIn && _hub.SignInAnswers == _answersAtSignIn;

    private double RealNow => Runtime?.Time.RealTime ?? 0;

    protected override void Update(double deltaTime)
    {
        if (_awaitingSignIn && _hub.SignInAnswers != _answersAtSignIn) _awaitingSignIn = false;
        if (_hub.isSocketDisconnect && !_hub.onceTry)
        {
            StartReinitialise();
            return;
        }
        // Recovery that has left its routine behind must still end signed in or on the sign-in screen.
        if (!_hub.onceTry || _reinit is { IsRunning: true }) return;
        if (_hub.isLinkDropped && !isSocketConnected)
        {
            // The link fell again after the automatic sign-in went out (or after it failed): nothing else would
            // reconnect, so recovery starts over.
            _awaitingSignIn = false;
            _hub.isSocketDisconnect = true;
            StartReinitialise();
            return;
        }
        if (_awaitingSignIn && RealNow - _signInSentAt >= SignInAnswerSeconds)
        {
            // The link is up but the server does not answer the sign-in: let the user sign in by hand, and let a
            // later loss mark the link lost again.
            _awaitingSignIn = false;
            _hub.isReloginCalled = false;
            GameLog.Write("[SocketIO] automatic sign-in unanswered; showing the sign-in screen");
            GS.OpenScreenUI(GS.LoginScreen);
        }
    }

    private void StartReinitialise()
    {
        _hub.onceTry = true;
        _hub.isReloginCalled = false;
        ReinitCount++;
        _reinit = Runtime?.StartRoutine(Reinitialise(), this);
    }

    private IEnumerator Reinitialise()
    {
        yield return Wait.RealSeconds(ReinitFirstWaitSeconds);
        while (true)
        {
            // Cleared before the link is looked at, so a loss right after the look is not forgotten.
            _hub.isLinkDropped = false;
            // An open link proves the server is reachable, whatever the reachability address says.
            if (isSocketConnected)
            {
                _hub.isReloginCalled = true;
                ReLogin();
                yield break;
            }
            // A connection attempt needs what the first connection needed: either sign of a network.
            if (_hub.INTERNETAvail || _hub.internetAvail)
            {
                socket.Connect();
                yield return Wait.RealSeconds(ReinitConnectWaitSeconds);
            }
            else
            {
                yield return Wait.RealSeconds(ReinitNetworkPollSeconds);
            }
        }
    }

    public void ReLogin()
    {
        GameLog.Write("==============>ReLogin");
        LoginUI.Inst?.AutoLogin();
        if (_hub.session == GameSession.login)
        {
            _awaitingSignIn = true;
            _signInSentAt = RealNow;
            _answersAtSignIn = _hub.SignInAnswers;
        }
        else
        {
            // No stored session: nothing was sent, so the way on is the sign-in screen.
            _awaitingSignIn = false;
            GS.OpenScreenUI(GS.LoginScreen);
        }
    }

    /// <summary>Closes the link if it is open: its closing raises "close" like any other loss.</summary>
    public void Close()
    {
        if (!isSocketConnected) return;
        // Disconnect first: it needs the session to send the Socket.IO disconnect; then forget the session.
        socket.Disconnect();
        socket.ClearSession();
    }

    /// <summary>Sends a request envelope as "req", encrypted when encryption is on. Nothing is queued or retried.</summary>
    public void SendData(JsonObject envelope)
    {
        if (isDebugLog) GameLog.Write("<color=blue>[SocketIO] SEND : </color>" + LogMask.ToIndented(envelope));
        JsonNode payload = envelope;
        if (isEncrypt)
        {
            try
            {
                payload = new JsonObject { [EnvelopeFields.Data] = _hub.AESEncrypt(envelope.ToJsonString()) };
            }
            catch (Exception ex)
            {
                // A failed encryption ends this send; the screen goes on without a reply.
                GameLog.Write("[SocketIO] request not sent, encryption failed: " + ex.Message);
                return;
            }
        }
        if (!socket.Emit(WireEvents.Request, payload) && isDebugLog)
            GameLog.Write("[SocketIO] request dropped: not connected");
    }

    /// <summary>Handles one "res" on the main thread: unwraps it, logs it and hands it to the hub.</summary>
    public void TestResponse(JsonNode? payload)
    {
        JsonObject? envelope;
        if (isEncrypt)
        {
            if (payload is not JsonObject wrapper || !wrapper.ContainsKey(EnvelopeFields.Data))
            {
                GameLog.Write("[SocketIO] response dropped: no encrypted data");
                return;
            }
            try
            {
                // The field printed back as JSON text, every quote at either end removed (servers that double-quote
                // the cipher text are still read).
                var text = PexUtility.PrintAndStrip(wrapper[EnvelopeFields.Data]);
                envelope = JsonNode.Parse(_hub.AESDecrypt(text)) as JsonObject;
            }
            catch (Exception ex)
            {
                GameLog.Write("[SocketIO] response dropped, decryption failed: " + ex.GetType().Name + ": " + ex.Message);
                return;
            }
        }
        else
        {
            envelope = payload as JsonObject;
        }
        if (envelope == null)
        {
            GameLog.Write("[SocketIO] response dropped: not a JSON object");
            return;
        }
        if (isDebugLog) GameLog.Write("<color=green>Received: </color>" + LogMask.ToCompact(envelope));
        _hub.OnReceiveData(envelope);
    }
}
