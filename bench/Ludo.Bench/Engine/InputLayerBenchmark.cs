using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Bench.Engine;

/// <summary>
/// What a pointer move costs on a busy screen (<see cref="UiScene"/>): hit-testing also looks for the topmost modal
/// layer. Side by side: no layer, a modal alert-like layer on top, and the same layer up but not modal.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class InputLayerBenchmark
{
    public enum Layer { None, Modal, NotModal }

    private UiScene _scene = null!;
    private int _step;

    [ParamsAllValues]
    public Layer Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UiScene(Looping.ReuseAll);
        if (Kind != Layer.None)
        {
            var layer = _scene.Runtime.Root.Add(new BenchLayer(Kind == Layer.Modal) { Position = new Vector2(640, 360) });
            layer.Add(new Image("Scrim") { Size = new Vector2(1280, 720), RaycastTarget = Kind == Layer.Modal });
            layer.Add(new Button("okay") { Size = new Vector2(220, 64), Position = new Vector2(0, 112) });
        }
        _scene.Frame();
    }

    /// <summary>The node last found, kept so the hit-test is not optimised away.</summary>
    public Node? LastHit { get; private set; }

    [Benchmark]
    public void PointerMove()
    {
        _step = (_step + 37) % 1280;
        var at = new Vector2(_step, (_step * 7) % 720);
        _scene.Runtime.Input.PointerMove(at);
        LastHit = _scene.Runtime.Input.HitTest(at);
    }

    /// <summary>The layer search alone, the part a pointer move pays for layers.</summary>
    [Benchmark]
    public void FindTopLayer() => LastHit = _scene.Runtime.Input.TopLayer;

    private sealed class BenchLayer(bool modal) : Node("Layer"), IInputLayer
    {
        public bool IsModal => modal;
        public void OnLayerKey(Key key) { }
    }
}
