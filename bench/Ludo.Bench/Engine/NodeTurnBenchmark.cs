using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ludo.Engine.Nodes;

namespace Ludo.Bench.Engine;

/// <summary>
/// The world transform of a node six levels deep, what the renderer and the changed-region search work out for every
/// node of every frame: with every node flat (the common case), with the deepest one spun about the vertical like a
/// coin, and with it tipped about two axes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NodeTurnBenchmark
{
    public enum Turn { Flat, AboutY, TwoAxes }

    private Node _leaf = null!;

    [ParamsAllValues]
    public Turn Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Node n = new("Root") { Position = new Vector2(640, 360) };
        for (int i = 0; i < 5; i++)
            n = n.Add(new Node("Level" + i) { Position = new Vector2(10 + i, 5), Rotation = 3 * i, Scale = new Vector2(1.01f) });
        _leaf = n;
        if (Kind == Turn.AboutY) _leaf.Turn(Vector3.UnitY, 40);
        if (Kind == Turn.TwoAxes) { _leaf.Turn(Vector3.UnitX, 25); _leaf.Turn(Vector3.UnitY, 40); }
    }

    /// <summary>The matrix last worked out, kept so the work is not optimised away.</summary>
    public Matrix3x2 Last { get; private set; }

    [Benchmark]
    public void WorldMatrix() => Last = _leaf.WorldMatrix;
}
