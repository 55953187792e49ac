using Ludo.Engine.Nodes;

namespace Ludo.Client.Widgets;

/// <summary>
/// Hands out copies of a template object and takes them back for later use, so lists that come and go do not build
/// their rows again. Objects given back wait, inactive, under the pool.
/// </summary>
public sealed class SimpleObjectPool : Node
{
    private readonly Stack<Node> _inactiveInstances = new();

    /// <summary>Builds a fresh copy of the template object.</summary>
    public readonly Func<Node> prefab;

    public SimpleObjectPool(Func<Node> prefab, string name = "SimpleObjectPool") : base(name)
    {
        this.prefab = prefab ?? throw new ArgumentNullException(nameof(prefab));
    }

    /// <summary>Objects waiting to be handed out again.</summary>
    public int InactiveCount => _inactiveInstances.Count;

    /// <summary>An object given back earlier, or a new copy of the template marked as this pool's; detached and active.</summary>
    public Node GetObject()
    {
        Node? obj = null;
        while (obj == null && _inactiveInstances.Count > 0)
        {
            var waiting = _inactiveInstances.Pop();
            if (!waiting.IsDestroyed) obj = waiting;
        }
        if (obj == null)
        {
            obj = prefab();
            obj.Add(new PooledObject { pool = this });
        }
        obj.SetParent(null);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Takes an object back: one of this pool's waits, inactive, under the pool; any other object is destroyed. An
    /// object already waiting is not stacked twice (it would be handed out to two owners).
    /// </summary>
    public void ReturnObject(Node obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (PooledObject.Of(obj)?.pool != this)
        {
            obj.Destroy();
            return;
        }
        if (obj.IsDestroyed || _inactiveInstances.Contains(obj)) return;
        obj.SetParent(this);
        obj.SetActive(false);
        _inactiveInstances.Push(obj);
    }
}
