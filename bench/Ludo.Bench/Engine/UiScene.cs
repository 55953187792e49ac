using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Time;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Bench.Engine;

/// <summary>How the scene's looping work keeps going.</summary>
public enum Looping
{
    /// <summary>Each loop starts a new tween and yields a new wait object, as most game code is written.</summary>
    NewObjects,
    /// <summary>Each routine keeps one wait object and yields it again; each loop of a tween is a new tween.</summary>
    ReuseWaits,
    /// <summary>Tweens are restarted and each routine keeps one wait object: the allocation-free way to loop.</summary>
    ReuseAll,
}

/// <summary>
/// A screen of the size the game shows: about 300 nodes (panels with nested rows of labels, images, buttons and
/// toggles, one hidden panel), 50 looping tweens of every kind, 50 routines waiting game seconds or frames, a few
/// per-frame behaviours and a particle emitter. Driven by a manual clock at 60 frames per second.
/// </summary>
public sealed class UiScene
{
    public const int TweenCount = 50, RoutineCount = 50;
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly List<Node> _animated = new();
    private readonly List<TweenLoop> _loops = new();

    public UiScene(Looping looping)
    {
        Looping = looping;
        Runtime = new Runtime(Clock);
        var screen = Runtime.Root.Add(new Node("screen") { Size = new(1280, 720), Position = new(640, 360) });
        for (int p = 0; p < 6; p++) BuildPanel(screen, p);
        for (int i = 0; i < 5; i++) screen.Add(new Spinner($"spinner{i}") { Position = new(100 + 60 * i, 680), Size = new(40, 40) });
        screen.Add(new ParticleEmitter("sparks") { Position = new(640, 360), Rate = 40 });

        for (int i = 0; i < TweenCount; i++)
        {
            var loop = new TweenLoop(this, _animated[i * _animated.Count / TweenCount], i % 4, 0.4 + (i % 7) * 0.2);
            _loops.Add(loop);
            loop.Next();
        }
        for (int i = 0; i < RoutineCount; i++)
        {
            var owner = _animated[(i * 7 + 3) % _animated.Count];
            bool reuse = looping != Looping.NewObjects;
            Runtime.StartRoutine(i % 2 == 0 ? SecondsLoop(owner, 0.25 + (i % 5) * 0.2, reuse) : FramesLoop(owner, 1 + i % 9, reuse), owner);
        }
        NodeCount = Count(Runtime.Root) - 1;
    }

    public ManualClock Clock { get; } = new();
    public Runtime Runtime { get; }
    public Looping Looping { get; }
    public int NodeCount { get; }
    public long RoutineResumes { get; private set; }
    public long TweenRestarts { get; private set; }

    public void Frame()
    {
        Clock.Advance(FrameSeconds);
        Runtime.Frame();
    }

    private void BuildPanel(Node screen, int index)
    {
        var panel = screen.Add(new FadeGroup($"panel{index}") { Position = new(-500 + 200 * index, 0), Size = new(190, 700) });
        panel.Add(new Image("background", "panel") { Size = panel.Size, RaycastTarget = true });
        panel.Add(new Label("title", $"<color=yellow>Panel</color> {index}", 28) { Position = new(0, -320), Size = new(180, 40) });
        var list = panel.Add(new Node("rows") { Position = new(0, -280) });
        for (int r = 0; r < 8; r++)
        {
            var row = list.Add(new Node($"row{r}") { Position = new(0, 70 * r), Size = new(180, 64) });
            var icon = row.Add(new Image("icon", "chip") { Position = new(-70, 0), Size = new(40, 40) });
            row.Add(new Label("name", $"Player {index}-{r}", 20) { Position = new(0, -12), Size = new(100, 24) });
            var button = row.Add(new Button("play", "button") { Position = new(60, 10), Size = new(60, 32) });
            button.Add(new Label("caption", "Play", 18) { Size = button.Size });
            row.Add(new Toggle("pick") { Position = new(-30, 20), Size = new(24, 24) });
            _animated.Add(r % 2 == 0 ? icon : button);
        }
        if (index == 5) panel.SetActive(false); // a hidden screen, as the game keeps several
    }

    private static int Count(Node n)
    {
        int c = 1;
        for (int i = 0; i < n.Children.Count; i++) c += Count(n.Children[i]);
        return c;
    }

    private IEnumerator SecondsLoop(Node node, double seconds, bool reuse)
    {
        var wait = Wait.Seconds(seconds);
        while (true)
        {
            yield return reuse ? wait : Wait.Seconds(seconds);
            node.Alpha = node.Alpha < 1 ? 1 : 0.9f;
            RoutineResumes++;
        }
    }

    private IEnumerator FramesLoop(Node node, int frames, bool reuse)
    {
        var wait = Wait.Frames(frames);
        while (true)
        {
            yield return reuse ? wait : Wait.Frames(frames);
            node.Rotation = node.Rotation == 0 ? 2 : 0;
            RoutineResumes++;
        }
    }

    /// <summary>A per-frame behaviour: turns at a steady speed.</summary>
    private sealed class Spinner(string name) : Image(name, "spinner")
    {
        protected override void Update(double deltaTime) => Rotation = (Rotation + (float)(180 * deltaTime)) % 360;
    }

    /// <summary>One looping animation of a node; the completion callback is made once, not per loop.</summary>
    private sealed class TweenLoop
    {
        private readonly UiScene _scene;
        private readonly Node _node;
        private readonly int _kind;
        private readonly double _time;
        private readonly Vector2 _home;
        private readonly Vector2[] _path;
        private readonly Action _onComplete;
        private readonly Action<float> _onValue;
        private Tween? _tween;

        public TweenLoop(UiScene scene, Node node, int kind, double time)
        {
            _scene = scene;
            _node = node;
            _kind = kind;
            _time = time;
            _home = node.Position;
            _path = new[] { _home + new Vector2(8, 0), _home + new Vector2(8, 8), _home + new Vector2(0, 8), _home };
            _onComplete = Next;
            _onValue = v => _node.Alpha = v;
        }

        public void Next()
        {
            _scene.TweenRestarts++;
            // Each loop runs from the same start to the same end: a pulse, a nudge, a fade and a little circuit.
            switch (_kind)
            {
                case 0: _node.Scale = Vector2.One; break;
                case 1: _node.Position = _home; break;
            }
            if (_scene.Looping == Looping.ReuseAll && _tween != null)
            {
                _tween.Restart();
                return;
            }
            var tweens = _scene.Runtime.Tweens;
            _tween = _kind switch
            {
                0 => tweens.ScaleTo(_node, new Vector2(1.15f), _time, Ease.EaseOutBack, _onComplete),
                1 => tweens.MoveTo(_node, _home + new Vector2(0, -6), _time, Ease.Linear, _onComplete),
                2 => tweens.Value(_node, 1f, 0.4f, _time, _onValue, Ease.EaseInOutSine, _onComplete),
                _ => tweens.MoveAlong(_node, _path, _time, Ease.Default, _onComplete),
            };
        }
    }
}
