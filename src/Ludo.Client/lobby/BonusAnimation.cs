using System.Collections;
using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Lobby;

/// <summary>A short celebration of bonus chips: a burst of coins and a growing badge, gone after a few seconds.</summary>
public sealed class BonusAnimation : Node
{
    private readonly double _seconds;
    private readonly Node _badge;
    private readonly ParticleEmitter _coins;

    private BonusAnimation(double seconds) : base("BonusAnimation")
    {
        _seconds = seconds;
        Position = Ui.ScreenCentre + new Vector2(0, -200);
        _coins = Add(new ParticleEmitter("Coins", 96)
        {
            Sprite = Sprites.Coin, StartSize = 26, Rate = 0, Lifetime = 1.6f, MinSpeed = 160, MaxSpeed = 420, Gravity = new Vector2(0, 520),
        });
        _badge = Add(Ui.Panel("Badge", Vector2.Zero, new Vector2(300, 90), Palette.Gold, 45));
        _badge.Add(Ui.Text("BonusText", "BONUS!", Vector2.Zero, new Vector2(280, 80), 48, Palette.Ink, bold: true));
        _badge.Scale = Vector2.Zero;
    }

    /// <summary>Plays the celebration above the screens and removes it after <paramref name="seconds"/>.</summary>
    public static BonusAnimation Play(Node layer, double seconds) => layer.Add(new BonusAnimation(seconds));

    protected override void OnStart()
    {
        _coins.Burst(60);
        Runtime?.Tweens.ScaleTo(_badge, Vector2.One, 0.4, Ease.EaseOutBack);
        Runtime?.StartRoutine(Expire(), this);
    }

    private IEnumerator Expire()
    {
        yield return Wait.Seconds(_seconds);
        Destroy();
    }
}
