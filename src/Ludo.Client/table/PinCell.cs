using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>
/// One token on the board: where it stands, how it walks square by square, captures a lone opponent, is sent back
/// to its yard, and arrives home. The local player's moves are sent as "MUK" when they start; a relayed move of
/// another player runs the same way without sending anything. The token drives its own legs from its frame hook
/// (see <see cref="TokenMotion"/>), so a game of walking tokens allocates nothing frame by frame.
/// </summary>
public class PinCell : Node
{
    /// <summary>Seconds a step takes.</summary>
    public const float OneMoveTime = 0.12f;
    /// <summary>Seconds each half of the picture's pulse at a step takes (up to <see cref="PulseScale"/>, back).</summary>
    public const double PulseHalf = 0.1;
    public const float PulseScale = 1.2f;
    /// <summary>Seconds per path point of a captured token's run back, and its last hop into the yard.</summary>
    public const double RunBackPerPoint = 0.05, HopHomeTime = 0.4;
    /// <summary>Sparks of the home-arrival burst.</summary>
    public const int HomeBurst = 36;
    /// <summary>The token's hit and picture area: one square.</summary>
    public static readonly Vector2 CellSize = new(LPlayUI.BoardSize / BoardGrid.Cells);

    public PIN _pin = new();
    /// <summary>The picture rectangle inside the token: offset and sized for stacks; takes the taps.</summary>
    public readonly TokenPicture _rect;
    public readonly Image pinImg;
    /// <summary>Shown while the token may be moved.</summary>
    public readonly Image pinIndicatorObj;
    public readonly Image shadowImg;
    /// <summary>The number key that moves this token, shown on a movable token of the local player once the player
    /// plays with the keyboard.</summary>
    public readonly Image keyHint;
    public readonly Label keyNumber;
    /// <summary>The ring of the token the arrow keys have picked.</summary>
    public readonly Image keySelection;
    public readonly string[] _pinSprite = { Sprites.TokenBlue, Sprites.TokenYellow, Sprites.TokenRed, Sprites.TokenGreen };
    /// <summary>The token's sounds: a step, a capture, reaching home.</summary>
    public readonly string[] clips = { "step", "capture", "home" };
    public readonly ParticleEmitter _homeExplosionSystem;
    /// <summary>The square the token stands on; changes when a move ends (or when it is captured).</summary>
    public Node? sourceRect;
    public Node? targetRect;
    /// <summary>Positions (in the token layer) of the current move's points, the square it stands on first.</summary>
    public readonly List<Vector2> _movePath = new(8);
    /// <summary>Positions of a captured token's way back to its yard.</summary>
    public readonly List<Vector2> _killPath = new(BoardRules.PathLength + 1);
    public MoveType _move;
    public readonly List<PinCell> killList = new(8);
    public float oneMoveTime = OneMoveTime;
    public bool isKilled;

    /// <summary>The part of a journey a token is on: the hop out of the yard, a step, or, when captured, the run back
    /// along the track and the hop into the yard.</summary>
    public enum Leg { None, FirstMove, Step, RunBack, HopHome }
    private Leg _leg;
    private int _stepIndex;
    private TokenMotion _motion;
    private double _pulse = -1;
    private double _glowClock;
    /// <summary>On a captured token: the token that captured it, which finishes its move once this one is home.</summary>
    private PinCell? _captor;

    public PinCell() : base("Pin")
    {
        Size = CellSize;
        // The picture's rectangle stands on its bottom edge: its origin is the token's foot, so a stack shrinks
        // towards the square rather than away from it.
        _rect = Add(new TokenPicture(this) { Size = new Vector2(StackLayout.Width, StackLayout.Height), Pivot = new Vector2(0.5f, 1f) });
        shadowImg = _rect.Add(new Image("Shadow", Sprites.TokenShadow)
        {
            Position = new Vector2(0, -2), Size = new Vector2(StackLayout.Width * 1.2f, 11), Color = new Rgba(255, 255, 255, 170),
        });
        pinIndicatorObj = _rect.Add(new Image("Indicator", Sprites.TokenHighlight)
        {
            Position = new Vector2(0, -4), Size = new Vector2(46, 46), Color = Palette.Gold,
        });
        pinIndicatorObj.SetActive(false);
        keySelection = _rect.Add(new Image("KeySelection", Sprites.TokenHighlight)
        {
            Position = new Vector2(0, -6), Size = new Vector2(60, 60), Color = Palette.Cream,
        });
        keySelection.SetActive(false);
        pinImg = _rect.Add(new Image("Picture", Sprites.TokenBlue)
        {
            Position = new Vector2(0, -StackLayout.Height / 2), Size = new Vector2(StackLayout.Width, StackLayout.Height), PreserveAspect = true,
        });
        keyHint = _rect.Add(new Image("KeyHint", Sprites.Circle) { Position = new Vector2(11, -StackLayout.Height + 2), Size = new Vector2(17, 17), Color = Palette.Ink, Shadow = true });
        keyNumber = keyHint.Add(Ui.Text("KeyNumber", "", Vector2.Zero, new Vector2(17, 17), 12, Palette.Gold, bold: true));
        keyNumber.PlainText = true;
        keyHint.SetActive(false);
        _homeExplosionSystem = Add(new ParticleEmitter("HomeBurst", HomeBurst + 12)
        {
            Sprite = Sprites.Sparkle, Emitting = false, Lifetime = 0.8f, MinSpeed = 70, MaxSpeed = 190, StartSize = 12, Gravity = new Vector2(0, 160),
        });
        SetSingleLayout();
    }

    private static LPlayUI? Table => LPlayUI.Inst;

    /// <summary>Places a new token on the square of its own path at <paramref name="initPos"/> (0 = its yard spot).</summary>
    public void InitPin(PIN pin, int initPos)
    {
        _pin = pin;
        initPos = Math.Clamp(initPos, 0, Math.Max(0, pin.movePath.Count - 1));
        var square = pin.movePath.Count > 0 ? pin.movePath[initPos] : null;
        if (square != null) Position = PositionOf(square);
        int colour = Math.Clamp((int)pin.pinType, 0, 3);
        pinImg.Sprite = _pinSprite[colour];
        _homeExplosionSystem.Color = pin.pinColor;
        sourceRect = square;
        pinIndicatorObj.SetActive(false);
        Name = pin.pinType.ToString() + pin.pinNumber;
        keyNumber.Text = (pin.pinNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Where a square is in the token layer (the squares turn with the board; the tokens stay upright).</summary>
    public Vector2 PositionOf(Node square)
    {
        var world = square.WorldPosition;
        if (Parent == null) return world;
        return Matrix3x2.Invert(Parent.WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : world;
    }

    public bool IsMoving => _leg != Leg.None;
    public Leg CurrentLeg => _leg;

    /// <summary>
    /// Moves the token by the dice value last shown: out of the yard only on a 6 (a hop onto the start square), never
    /// past home; a landing captures a lone opponent token on an unsafe square. With <paramref name="isUser"/> the move
    /// is the local player's and is sent. A token that cannot move does nothing.
    /// </summary>
    public void MoveKukri(bool isUser)
    {
        int v = DiceScript.Inst?.steps ?? -1;
        if (v >= 1 && v <= 6) FinishJourneyNow();
        int p = _pin.pinIndex;
        _move = MoveType.Normal;
        _movePath.Clear();
        _killPath.Clear();
        // Without a value (a move relayed before any roll was shown) there is nothing to move by.
        if (v < 1 || v > 6) return;

        // Where the token goes is the shared rule's answer; the path only has to reach that far.
        if (BoardRules.Destination(p, v) is not { } q || q + 1 >= _pin.movePath.Count) return;
        if (p == BoardRules.Yard)
        {
            _movePath.Add(PositionOf(_pin.movePath[0]));
            _movePath.Add(PositionOf(_pin.movePath[1]));
            _pin.pinIndex = q;
            FirstMove();
            TapMoved();
            targetRect = _pin.movePath[q + 1];
            if (isUser) SentKukariInfo(_pin.pinNumber, false);
            return;
        }

        // Captures are decided on the board as the server has it: with every other walk arrived.
        SettleOtherWalks();
        TapMoved();
        for (int i = p + 1; i <= q + 1; i++) _movePath.Add(PositionOf(_pin.movePath[i]));
        targetRect = _pin.movePath[q + 1];
        killList.Clear();
        if (q != BoardRules.Home && Table is { } table)
            foreach (var other in table.tokensOnBoard)
                if (other != this && other._pin.pinType != _pin.pinType && GS.IsPointInRT(other.sourceRect, targetRect))
                    killList.Add(other);
        _move = BoardRules.Landing(p, q, killList.Count, killList.Count > 0 ? killList[0]._pin.pinIndex : BoardRules.Yard) switch
        {
            MoveKind.Capture => MoveType.Kill,
            MoveKind.Home => MoveType.Home,
            _ => MoveType.Normal,
        };
        _pin.pinIndex = q;
        NormalMove(1);
        if (isUser) SentKukariInfo(_pin.pinNumber, _move == MoveType.Kill);
    }

    /// <summary>
    /// Ends at once whatever this token is still doing, with the outcome it was going to have: a walk arrives (and
    /// a capture it was making sends its victim home), a capture waiting for its victim's way back ends, a token on
    /// its way back to the yard is there. A relayed move does not wait for the one before it, and the next move of
    /// the same token (the bonus turn after a capture or a 6) can come while the last one is still shown; starting
    /// it from a half-done move would lose the capture or leave the capturer waiting for good.
    /// </summary>
    public void FinishJourneyNow()
    {
        if (_leg is Leg.RunBack or Leg.HopHome)
        {
            var captor = _captor;
            ArriveHome();
            if (captor is { IsDestroyed: false }) captor.EndCapture();
            return;
        }
        if (_leg is Leg.Step or Leg.FirstMove)
        {
            _motion.Stop();
            _leg = Leg.None;
            _pulse = -1;
            pinImg.Scale = Vector2.One;
            if (_movePath.Count > 0) Position = _movePath[^1];
            if (_move == MoveType.Kill && killList.Count > 0)
            {
                var victim = killList[0];
                victim._pin.pinIndex = BoardRules.Yard;
                victim.ArriveHome();
            }
            _move = MoveType.Normal;
            EndCapture();
            return;
        }
        if (isKilled) EndWaitingVictim();
    }

    /// <summary>The capturer is waiting for its victim's way home: the victim is home at once, and the move ends.</summary>
    private void EndWaitingVictim()
    {
        if (Table is { } table)
            foreach (var pin in table.tokensOnBoard)
                if (pin._captor == this && pin._leg is Leg.RunBack or Leg.HopHome) pin.ArriveHome();
        EndCapture();
    }

    // Reused by every landing that has to settle the board first.
    private static readonly List<PinCell> Walking = new(16);

    /// <summary>
    /// Brings every other token still walking to where it is going, so that a landing captures by the board as the
    /// server has it: a token counts on the square it moves to from the moment its move starts. (Moves are paced so
    /// that this is rare: a relayed move comes while an earlier one is still shown only when players act fast.)
    /// </summary>
    private void SettleOtherWalks()
    {
        if (Table is not { } table) return;
        Walking.Clear();
        foreach (var other in table.tokensOnBoard)
            if (other != this && other._leg is Leg.Step or Leg.FirstMove) Walking.Add(other);
        foreach (var other in Walking) other.FinishJourneyNow();
        Walking.Clear();
    }

    /// <summary>A move (with its capture done) ends as a normal one.</summary>
    private void EndCapture()
    {
        _move = MoveType.Normal;
        LastMove();
    }

    /// <summary>In the yard spot now, with no journey left.</summary>
    private void ArriveHome()
    {
        _motion.Stop();
        _leg = Leg.None;
        _captor = null;
        _pulse = -1;
        pinImg.Scale = Vector2.One;
        if (_pin.movePath.Count > 0)
        {
            sourceRect = _pin.movePath[0];
            Position = PositionOf(_pin.movePath[0]);
        }
        _pin.pinIndex = BoardRules.Yard;
        SetSingleLayout();
    }

    /// <summary>The start of a move: the table knows a token is moving, and the token walks alone on top.</summary>
    public void TapMoved()
    {
        if (Table is { } table) table.ispinMoving = true;
        SetSingleLayout();
        SetAsLastSibling();
    }

    /// <summary>Sends the local player's move: the token, whether it captures, and which token of which seat.</summary>
    public void SentKukariInfo(int kukriIndex, bool isKill)
    {
        if (Table is { } table)
        {
            table.isMyTurn = false;
            table.DisablePinIndicater();
        }
        var payload = new JsonObject { [MoveFields.Token] = kukriIndex, [MoveFields.Captured] = isKill };
        if (isKill && killList.Count > 0)
        {
            payload[MoveFields.CapturedToken] = killList[0]._pin.pinNumber;
            payload[MoveFields.CapturedSeat] = killList[0]._pin.seatIndex;
        }
        GS.Inst?.SocketHandler_OnSocketEmit(WireEvents.Move, payload);
    }

    /// <summary>Out of the yard: one quick hop onto the start square, with no flash, tick or pulse.</summary>
    public void FirstMove()
    {
        _leg = Leg.FirstMove;
        _motion.Glide(Position, _movePath[1], oneMoveTime, Ease.EaseOutExpo);
    }

    /// <summary>Step <paramref name="index"/> of the walk: a glide to the next square with a pulse, a flash on the
    /// square and a tick; after the last step the move ends.</summary>
    public void NormalMove(int index)
    {
        Scale = Vector2.One;
        if (index >= _movePath.Count)
        {
            LastMove();
            return;
        }
        _pulse = 0;
        _leg = Leg.Step;
        _stepIndex = index;
        _motion.Glide(Position, _movePath[index], oneMoveTime, Ease.EaseOutExpo);
        if (Table is { } table && Parent != null)
        {
            var world = Vector2.Transform(_movePath[index], Parent.WorldMatrix);
            WhiteGlow.Flash(table.otherParent, world, table.CurrentPlayerColour(_pin.pinColor));
        }
        PlayClip(0);
    }

    /// <summary>The end of a move, or, for a capture, the moment the mover has arrived and its victim sets off home.</summary>
    public void LastMove()
    {
        var table = Table;
        if (_move != MoveType.Kill)
        {
            _leg = Leg.None;
            sourceRect = targetRect;
            table?.RepositionPlayerKukari();
            if (table != null) table.ispinMoving = false;
            isKilled = false;
            if (_move == MoveType.Home)
            {
                PlayClip(2);
                _homeExplosionSystem.Burst(HomeBurst);
            }
            return;
        }
        _move = MoveType.Normal;
        var victim = killList[0];
        // A victim whose player has left is gone from the board: nothing to send home.
        if (victim.IsDestroyed)
        {
            LastMove();
            return;
        }
        isKilled = true;
        // The capturer stands on its square from now on, while its victim runs home.
        sourceRect = targetRect;
        var victimPath = victim._pin.movePath;
        victim.sourceRect = victimPath[0];
        int r = Math.Clamp(victim._pin.pinIndex, 0, victimPath.Count - 2);
        _killPath.Clear();
        for (int i = r + 1; i >= 0; i--) _killPath.Add(victim.PositionOf(victimPath[i]));
        victim._pin.pinIndex = BoardRules.Yard;
        int points = _killPath.Count - 1;
        victim.RunBack(this, _killPath, points, points * RunBackPerPoint);
        _leg = Leg.None;
        PlayClip(1);
    }

    /// <summary>The captured token's last hop, from its start square into its yard spot; then the mover's move ends.</summary>
    public void KillPlaceAtHome(PinCell cell)
    {
        if (_killPath.Count == 0) { LastMove(); return; }
        cell._captor = this;
        cell._leg = Leg.HopHome;
        cell._motion.Glide(cell.Position, _killPath[^1], HopHomeTime, Ease.EaseOutExpo);
    }

    /// <summary>The end of a step's pulse (the picture swells to <see cref="PulseScale"/> and back): at its size again.</summary>
    public void PunchScalePin(Node obj) => obj.Scale = Vector2.One;

    private void RunBack(PinCell captor, List<Vector2> path, int count, double seconds)
    {
        _captor = captor;
        _leg = Leg.RunBack;
        _pulse = -1;
        pinImg.Scale = Vector2.One;
        SetSingleLayout();
        SetAsLastSibling();
        _motion.Run(Position, path, count, seconds);
    }

    private void PlayClip(int clip)
    {
        if (GS.Inst is { isSound: true } hub) hub.Platform.Sound.PlayEffect(clips[clip]);
    }

    /// <summary>The lone token's picture: centred on the square, its foot a little below the centre.</summary>
    private void SetSingleLayout() => Place(0, StackLayout.Width);

    /// <summary>Puts the picture at <paramref name="x"/> from the square's centre, <paramref name="width"/> wide.</summary>
    public void Place(float x, float width)
    {
        StackX = x;
        StackWidth = width;
        _rect.Position = new Vector2(x * StackLayout.DrawScale, StackLayout.FootOffset);
        // The picture keeps its proportions: a narrower place is a smaller token.
        _rect.Scale = new Vector2(width / StackLayout.Width * StackLayout.DrawScale);
    }

    /// <summary>The picture's offset from the square's centre and its width, as the stack layout set them.</summary>
    public float StackX { get; private set; }
    public float StackWidth { get; private set; } = StackLayout.Width;

    /// <summary>Shows or hides the key hint and the keyboard pick ring.</summary>
    public void ShowKeyHint(bool hint, bool selected)
    {
        if (keyHint.ActiveSelf != hint) keyHint.SetActive(hint);
        if (keySelection.ActiveSelf != selected) keySelection.SetActive(selected);
    }

    protected override void Update(double deltaTime)
    {
        if (pinIndicatorObj.ActiveSelf || keySelection.ActiveSelf)
        {
            // The highlight breathes so a movable token catches the eye.
            _glowClock += deltaTime;
            float breath = 0.5f + 0.5f * MathF.Sin((float)_glowClock * 6f);
            pinIndicatorObj.Scale = new Vector2(0.9f + 0.22f * breath);
            pinIndicatorObj.Alpha = 0.65f + 0.35f * breath;
            keySelection.Scale = new Vector2(0.95f + 0.1f * breath);
        }
        if (_pulse >= 0)
        {
            _pulse += deltaTime;
            if (_pulse >= 2 * PulseHalf)
            {
                _pulse = -1;
                PunchScalePin(pinImg);
            }
            else
            {
                double half = _pulse < PulseHalf ? _pulse / PulseHalf : (_pulse - PulseHalf) / PulseHalf;
                float e = (float)Easing.Evaluate(Ease.EaseOutExpo, half);
                float s = _pulse < PulseHalf ? 1 + (PulseScale - 1) * e : PulseScale + (1 - PulseScale) * e;
                pinImg.Scale = new Vector2(s);
            }
        }
        double dt = deltaTime;
        while (_motion.IsActive)
        {
            bool done = _motion.Advance(dt, out var position, out var leftover);
            Position = position;
            if (!done) break;
            FinishLeg();
            dt = leftover;
            if (dt <= 0) break;
        }
    }

    private void FinishLeg()
    {
        var leg = _leg;
        switch (leg)
        {
            case Leg.FirstMove:
                LastMove();
                break;
            case Leg.Step:
                NormalMove(_stepIndex + 1);
                break;
            case Leg.RunBack:
                _leg = Leg.None;
                if (_captor is { IsDestroyed: false } captor) captor.KillPlaceAtHome(this);
                break;
            case Leg.HopHome:
                _leg = Leg.None;
                var mover = _captor;
                _captor = null;
                if (mover is { IsDestroyed: false }) mover.LastMove();
                break;
        }
    }

    /// <summary>
    /// A token that goes while it is still moving (its player left the table) must not leave the table waiting for
    /// a move that will never end: a capturer waiting for this token's way home ends its move, and when no other
    /// token moves the table no longer counts one as moving.
    /// </summary>
    protected override void OnDestroyed()
    {
        bool wasMoving = _leg != Leg.None || isKilled;
        var captor = _captor;
        _motion.Stop();
        _leg = Leg.None;
        _captor = null;
        if (captor is { IsDestroyed: false } && captor.isKilled) captor.EndCapture();
        if (!wasMoving || Table is not { } table) return;
        // A capturer that goes sends its victim the rest of the way home at once.
        if (isKilled)
            foreach (var other in table.tokensOnBoard)
                if (other._captor == this) other.ArriveHome();
        foreach (var other in table.tokensOnBoard)
            if (other != this && (other._leg != Leg.None || other.isKilled)) return;
        table.ispinMoving = false;
    }

    /// <summary>A tap on the token: moves it when it is highlighted, the dice is still, nothing else moves, and it
    /// is the local player's turn with this token's colour. A press alone does nothing.</summary>
    public void OnPointerUp()
    {
        if (Table is not { } table) return;
        if (pinIndicatorObj.ActiveSelf && !table.isdiceRotating && !table.ispinMoving && table.isMyTurn && _pin.pinType == table.currentTurnType)
            MoveKukri(true);
    }

    public void OnPointerDown() { }

    /// <summary>The token's picture; it takes the pointer for its token, so a stacked token is hit where it is drawn.</summary>
    public sealed class TokenPicture : Node, IPointerHandler
    {
        private readonly PinCell _owner;
        public TokenPicture(PinCell owner) : base("Rect") { _owner = owner; RaycastTarget = true; }
        void IPointerHandler.OnPointerEnter() { }
        void IPointerHandler.OnPointerExit() { }
        void IPointerHandler.OnPointerDown(Vector2 world) => _owner.OnPointerDown();
        void IPointerHandler.OnPointerUp(Vector2 world, bool inside)
        {
            if (inside) _owner.OnPointerUp();
        }
    }
}
