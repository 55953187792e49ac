using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>
/// Short notices in a pill near the bottom of the window, one at a time in the order they were asked for, like the
/// phone's toasts: a short one stays 2 seconds, a long one (duration 1) 3.5 seconds.
/// </summary>
public sealed class ToastHelper : Node, IToastService
{
    public const double ShortSeconds = 2.0, LongSeconds = 3.5, FadeSeconds = 0.18;
    public const int MaxQueued = 4;
    /// <summary>Longest notice shown; a notice made from a server's text may be any length.</summary>
    public const int MaxLength = 160;

    public static ToastHelper? Inst { get; private set; }

    private readonly Queue<(string Text, double Seconds)> _queue = new();
    private readonly Image _pill;
    private readonly Label _text;
    private double _shownFor = -1, _showSeconds;

    public ToastHelper() : base("ToastHelper")
    {
        Position = new Vector2(640, 620);
        _pill = Add(new Image("Pill") { Size = new Vector2(300, 56), Color = new Rgba(20, 22, 40, 235), CornerRadius = 28, Shadow = true, ClipChildren = true });
        _text = _pill.Add(new Label("ToastText", "", 22) { Size = new Vector2(280, 50), Color = Palette.Cream, PlainText = true });
        _pill.SetActive(false);
        Inst = this;
    }

    /// <summary>The text on show, or null.</summary>
    public string? Current => _pill.ActiveSelf ? _text.Text : null;
    public IReadOnlyCollection<(string Text, double Seconds)> Pending => _queue;

    public static void ShowToast(string text, int duration) => Inst?.Show(text, duration);

    public void Show(string text, int duration)
    {
        if (string.IsNullOrEmpty(text)) return;
        text = Label.Shorten(text, MaxLength);
        // Repeated presses must not pile up a minute of the same notice.
        if (Current == text && _queue.Count == 0) { _shownFor = Math.Min(_shownFor, FadeSeconds); return; }
        if (_queue.Count >= MaxQueued) _queue.Dequeue();
        _queue.Enqueue((text, duration == 1 ? LongSeconds : ShortSeconds));
        if (!_pill.ActiveSelf) Next();
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    private void Next()
    {
        if (_queue.Count == 0)
        {
            _pill.SetActive(false);
            _shownFor = -1;
            return;
        }
        var (text, seconds) = _queue.Dequeue();
        _text.Text = text;
        float width = Math.Clamp(text.Length * 12f + 64, 220, 1000);
        _pill.Size = new Vector2(width, 56);
        _text.Size = new Vector2(width - 24, 50);
        _showSeconds = seconds;
        _shownFor = 0;
        _pill.Alpha = 0;
        _pill.SetActive(true);
    }

    protected override void Update(double deltaTime)
    {
        if (_shownFor < 0) return;
        // Real time: a notice lasts as long whatever the game's time scale.
        _shownFor += Runtime?.Time.UnscaledDeltaTime ?? deltaTime;
        double t = _shownFor;
        _pill.Alpha = (float)Math.Clamp(Math.Min(t / FadeSeconds, (_showSeconds - t) / FadeSeconds), 0, 1);
        if (t >= _showSeconds) Next();
    }
}
