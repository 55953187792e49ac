using Ludo.Engine.Nodes;

namespace Ludo.Client.Widgets;

/// <summary>The mark a <see cref="SimpleObjectPool"/> leaves on every object it made: which pool it goes back to.</summary>
public sealed class PooledObject : Node
{
    public SimpleObjectPool? pool;

    public PooledObject() : base("PooledObject") { }

    /// <summary>The mark on <paramref name="node"/>, or null for an object no pool made.</summary>
    public static PooledObject? Of(Node node)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is PooledObject mark) return mark;
        return null;
    }
}
