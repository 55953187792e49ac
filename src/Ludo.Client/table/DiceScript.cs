using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Time;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>
/// The one dice of the table, shared by every seat; the server decides each value. The local player asks for a roll
/// with a tap (or Space / Enter); while a roll is pending the dice tumbles through its spin frames, and it settles on
/// the face the server reports. On the local player's turn the shown value then offers the tokens that may move, or
/// moves the only one. The last shown value is the step count of every move of the turn, relayed ones too.
/// </summary>
public class DiceScript : Node
{
    public static readonly Vector2 DiceSize = new(64, 64);
    /// <summary>Index of the idle picture in <see cref="diceSprites"/>.</summary>
    public const int IdleFace = 6;
    public const string RollRequest = WireEvents.Roll;

    public static DiceScript? Inst { get; private set; }

    public readonly Image diceImg;
    /// <summary>Faces 1 to 6 at indexes 0 to 5; index 6 is the idle dice shown before a value is known.</summary>
    public readonly string[] diceSprites = { Sprites.Dice1, Sprites.Dice2, Sprites.Dice3, Sprites.Dice4, Sprites.Dice5, Sprites.Dice6, Sprites.DiceIdle };
    /// <summary>The frames of the spin, shown in order and then from the first again.</summary>
    public readonly string[] diceRollSprites = { Sprites.DiceSpin1, Sprites.DiceSpin2, Sprites.DiceSpin3, Sprites.DiceSpin4, Sprites.DiceSpin5 };
    /// <summary>The value shown, 1..6; -1 while none is known.</summary>
    public int steps = -1;
    /// <summary>Seconds between two spin frames.</summary>
    public float changeRate = 0.05f;
    /// <summary>The rolling sound.</summary>
    public string diceAudioSFX = "dice";
    /// <summary>Tells a running spin to stop.</summary>
    public bool breakRotate;
    /// <summary>
    /// The local player has asked for a roll whose value has not come yet. Only that value offers moves: a turn
    /// starts a second after it is announced, so the value of the next player's roll can arrive while this table
    /// still counts the turn as the local player's, and must not move the local player's tokens.
    /// </summary>
    public bool awaitingOwnValue;

    private readonly Image _shadow;
    private readonly Wait _tick = Wait.FixedTick();
    private Routine? _spin;
    private readonly TableKeyboard _keys = new();
    /// <summary>The keyboard's roll and token keys.</summary>
    public TableKeyboard Keys => _keys;
    private bool _listening;
    // The pose: seconds into the roll while it rolls, seconds into the settling once it stops.
    private bool _rolling;
    private double _rollTime;
    private double _settleTime = -1;
    private float _settleFrom;

    public DiceScript() : base("Dice")
    {
        Size = DiceSize;
        _shadow = Add(new Image("DiceShadow", Sprites.SoftShadow)
        {
            Position = new Vector2(0, DiceSize.Y * 0.42f), Size = new Vector2(DiceSize.X * 1.1f, DiceSize.Y * 0.34f), Color = new Rgba(255, 255, 255, 150),
        });
        diceImg = Add(new Image("DiceFace", Sprites.DiceIdle) { Size = DiceSize, PreserveAspect = true });
        // Creation: hidden until the first turn's reset shows it.
        Inst = this;
        Scale = Vector2.Zero;
    }

    private static LPlayUI? Table => LPlayUI.Inst;

    /// <summary>Whether the dice is going through its spin now.</summary>
    public bool IsSpinning => _spin is { IsRunning: true };

    /// <summary>The spin frame shown now, or -1 when the picture is a face or the idle dice.</summary>
    public int SpinFrame => Array.IndexOf(diceRollSprites, diceImg.Sprite);

    protected override void OnEnable()
    {
        if (_listening || Runtime is not { } rt) return;
        _listening = true;
        rt.Input.ScreenKey += OnScreenKey;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        if (Runtime is { } rt) rt.Input.ScreenKey -= OnScreenKey;
    }

    protected override void OnDestroyed()
    {
        if (_listening && Runtime is { } rt) rt.Input.ScreenKey -= OnScreenKey;
        _listening = false;
        if (Inst == this) Inst = null;
    }

    private void OnScreenKey(Key key)
    {
        if (Table is { IsShown: true } table) _keys.OnKey(table, this, key);
    }

    /// <summary>A tap on the dice: asks for a roll when the local player may roll, and does nothing otherwise.</summary>
    public virtual void OnDiceClick()
    {
        if (Table is not { } table || !table.isDiceEnable) return;
        table.isDiceRolled = true;
        awaitingOwnValue = true;
        GS.Inst?.SocketHandler_OnSocketEmit(RollRequest, new JsonObject());
        RotateOtherUserDice();
        table.diceIndicatorObj.SetActive(false);
    }

    /// <summary>Starts spinning until a value arrives or the dice is reset.</summary>
    public virtual void RotateOtherUserDice()
    {
        if (Table is { } table) table.isdiceRotating = true;
        steps = -1;
        // One spin at a time: a spin left over from a reset that has not reached its next tick ends here.
        _spin?.Stop();
        _rolling = true;
        _rollTime = 0;
        _settleTime = -1;
        _spin = Runtime?.StartRoutine(StartRotating2D(), this);
        if (GS.Inst is { isSound: true } hub) hub.Platform.Sound.PlayEffect(diceAudioSFX);
    }

    /// <summary>The spin, once per fixed-rate tick: a new frame each time more than <see cref="changeRate"/> seconds
    /// have passed, until a value arrives or the spin is told to stop.</summary>
    public IEnumerator StartRotating2D()
    {
        double elapsed = 0;
        int frame = 0;
        breakRotate = false;
        bool first = true;
        while (true)
        {
            if (!first && breakRotate) break;
            first = false;
            if (steps != -1) break;
            if (elapsed > changeRate)
            {
                diceImg.Sprite = diceRollSprites[frame];
                elapsed = 0;
                frame = (frame + 1) % diceRollSprites.Length;
            }
            elapsed += FrameTime.FixedStep;
            yield return _tick;
        }
        StopRolling();
    }

    /// <summary>Shows the server's value and, on the local player's turn, offers the moves. A value no dice can show
    /// is not taken: the dice goes on as it was.</summary>
    public virtual void ShowDiceResult(int value)
    {
        if (value < 1 || value > 6)
        {
            GameLog.Write("[dice] value out of range ignored: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        steps = value;
        diceImg.Sprite = diceSprites[value - 1];
        if (Table is { } table) table.isdiceRotating = false;
        StopRolling();
        AfterStopDiceRotating();
    }

    /// <summary>On the local player's turn: highlights the tokens the value lets move, or moves the only one.</summary>
    public void AfterStopDiceRotating()
    {
        bool own = awaitingOwnValue;
        awaitingOwnValue = false;
        if (Table is not { isMyTurn: true } table || !own) return;
        var offer = OfferFor(table, steps, out var tokens, out int count);
        for (int i = 0; i < count; i++)
            if (offer.IsHighlighted(i)) tokens[i].pinIndicatorObj.SetActive(true);
        if (offer.AutoMove >= 0) tokens[offer.AutoMove].MoveKukri(true);
    }

    // The current colour's tokens, reused from roll to roll.
    private readonly PinCell[] _candidates = new PinCell[16];
    private readonly int[] _positions = new int[16];

    private MoveOffer OfferFor(LPlayUI table, int value, out PinCell[] tokens, out int count)
    {
        count = 0;
        foreach (var pin in table.tokensOnBoard)
        {
            if (pin._pin.pinType != table.currentTurnType) continue;
            if (count == _candidates.Length) break;
            _candidates[count] = pin;
            _positions[count] = pin._pin.pinIndex;
            count++;
        }
        tokens = _candidates;
        return MoveRules.Offer(_positions.AsSpan(0, count), value);
    }

    /// <summary>Stops the spin and shows the dice: the idle picture when no value is known, else the last face.</summary>
    public virtual void ResetDiceInit()
    {
        breakRotate = true;
        // A new turn (or one that ran out): a value still to come belongs to no roll of this turn.
        awaitingOwnValue = false;
        if (Table is { } table) table.isdiceRotating = false;
        Scale = Vector2.One;
        if (steps == -1) diceImg.Sprite = diceSprites[IdleFace];
    }

    private void StopRolling()
    {
        if (!_rolling) return;
        _rolling = false;
        _settleFrom = diceImg.Rotation;
        _settleTime = 0;
    }

    protected override void Update(double deltaTime)
    {
        if (Table is { IsShown: true } table) _keys.Refresh(table);
        if (_rolling)
        {
            _rollTime += deltaTime;
            Pose(DiceTumble.Rolling(_rollTime));
            // A spin stopped by a reset ends on its next tick; the pose settles with it.
            if (!IsSpinning) StopRolling();
        }
        else if (_settleTime >= 0)
        {
            _settleTime += deltaTime;
            Pose(DiceTumble.Settling(_settleTime, _settleFrom));
            if (_settleTime >= DiceTumble.SettleSeconds) _settleTime = -1;
        }
    }

    private void Pose((float Rotation, float Scale, float Lift) pose)
    {
        diceImg.Rotation = pose.Rotation;
        diceImg.Scale = new Vector2(pose.Scale);
        diceImg.Position = new Vector2(0, -pose.Lift);
        // The shadow stays on the table and shrinks as the dice hops away from it.
        float away = pose.Lift / DiceTumble.HopHeight;
        _shadow.Scale = new Vector2(1f - 0.25f * away);
        _shadow.Alpha = 1f - 0.4f * away;
    }
}
