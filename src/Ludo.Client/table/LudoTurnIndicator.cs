using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>
/// Makes an indicator picture pulse: every frame its colour is blended from the first colour toward the second by a
/// share that rises from 0 to <see cref="pingPongSpeed"/> and falls back, taking that many seconds each way. With
/// the default 0.3 the picture moves at most 30 % of the way, and one pulse lasts 0.6 seconds.
/// </summary>
public sealed class LudoTurnIndicator : Node
{
    public readonly Image indicateImg;
    public readonly Rgba[] clrIndicators;
    public float pingPongSpeed = 0.3f;

    public LudoTurnIndicator(Image indicateImg, Rgba from, Rgba to) : base("TurnIndicator")
    {
        this.indicateImg = indicateImg;
        clrIndicators = new[] { from, to };
    }

    /// <summary>The blend share at a running time: a ping-pong of the time with length <paramref name="length"/>.</summary>
    public static float PingPong(double time, float length)
    {
        if (length <= 0) return 0;
        double t = time % (2 * length);
        return (float)(t <= length ? t : 2 * length - t);
    }

    protected override void Update(double deltaTime)
    {
        double now = Runtime?.Time.GameTime ?? 0;
        indicateImg.Color = LPlayer.Blend(clrIndicators[0], clrIndicators[1], PingPong(now, pingPongSpeed));
    }
}
