using System.Numerics;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Core;

/// <summary>
/// The open and close animations every popup shares: scaling popups grow with easeOutBack and shrink with easeInBack;
/// fading popups and screens tween their opacity. Closing popups destroy themselves at the end of the animation.
/// </summary>
public static class PopupAnimation
{
    public const double OpenTime = 0.3, CloseTime = 0.3, QuickCloseTime = 0.2, FadeInTime = 0.3, FadePopupOutTime = 0.2, FadeScreenOutTime = 0.3;

    /// <summary>Grows the panel from the scale it was created at to full size.</summary>
    public static Tween ScaleOpen(Node panel)
        => Tweens(panel).ScaleTo(panel, Vector2.One, OpenTime, Ease.EaseOutBack);

    /// <summary>Shrinks the panel to nothing, then destroys <paramref name="popup"/> (the "CloseUI" step).</summary>
    public static Tween ScaleClose(Node panel, Node popup, double time = CloseTime, Action? closed = null)
        => Tweens(panel).ScaleTo(panel, Vector2.Zero, time, Ease.EaseInBack, () =>
        {
            closed?.Invoke();
            popup.Destroy();
        });

    /// <summary>Fades from 0 to 1 through <paramref name="changeAlpha"/>.</summary>
    public static Tween FadeOpen(Node popup, Action<float> changeAlpha)
        => Tweens(popup).Value(popup, 0f, 1f, FadeInTime, changeAlpha, Ease.Linear);

    /// <summary>Fades from 1 to 0, then destroys the popup.</summary>
    public static Tween FadeClose(Node popup, Action<float> changeAlpha, Action? closed = null)
        => Tweens(popup).Value(popup, 1f, 0f, FadePopupOutTime, changeAlpha, Ease.Linear, () =>
        {
            closed?.Invoke();
            popup.Destroy();
        });

    /// <summary>Fades a screen in; it is never destroyed.</summary>
    public static Tween FadeScreenIn(Node screen, Action<float> onAlphaUpdate)
        => Tweens(screen).Value(screen, 0f, 1f, FadeInTime, onAlphaUpdate, Ease.Linear);

    /// <summary>Fades a screen out, then runs <paramref name="disableScreen"/> (deactivated, not destroyed).</summary>
    public static Tween FadeScreenOut(Node screen, Action<float> onAlphaUpdate, Action disableScreen)
        => Tweens(screen).Value(screen, 1f, 0f, FadeScreenOutTime, onAlphaUpdate, Ease.Linear, disableScreen);

    private static TweenRunner Tweens(Node node)
        => node.Runtime?.Tweens ?? throw new InvalidOperationException("The popup is not in the running scene.");
}
