using System.Collections;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tests;

/// <summary>A node that writes each lifecycle hook it receives into a shared log.</summary>
internal class RecorderNode : Node
{
    private readonly List<string> _log;

    public RecorderNode(string name, List<string> log) : base(name) { _log = log; }

    public Action? OnUpdateAction { get; set; }

    protected internal override void OnCreated() => _log.Add($"{Name}.created");
    protected internal override void OnStart() => _log.Add($"{Name}.start");
    protected internal override void OnEnable() => _log.Add($"{Name}.enable");
    protected internal override void OnDisable() => _log.Add($"{Name}.disable");
    protected internal override void OnDestroyed() => _log.Add($"{Name}.destroyed");

    protected internal override void Update(double deltaTime)
    {
        _log.Add($"{Name}.update");
        OnUpdateAction?.Invoke();
    }

    protected internal override void LateUpdate(double deltaTime) => _log.Add($"{Name}.late");
}

internal static class RoutineBodies
{
    /// <summary>Yields the wait once, then records the frame at which it resumed.</summary>
    public static IEnumerator WaitThenRecord(object? wait, Runtime rt, List<long> resumedAt)
    {
        yield return wait;
        resumedAt.Add(rt.Time.FrameCount);
    }
}
