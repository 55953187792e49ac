using BenchmarkDotNet.Attributes;

namespace Ludo.Bench.Engine;

/// <summary>One frame of a busy screen (<see cref="UiScene"/>) in steady state: time and bytes allocated per frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneFrameBenchmark
{
    private UiScene _scene = null!;

    [ParamsAllValues]
    public Looping Looping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UiScene(Looping);
        // Into steady state: every tween and routine has looped a few times.
        for (int i = 0; i < 600; i++) _scene.Frame();
    }

    [Benchmark]
    public void Frame() => _scene.Frame();
}
