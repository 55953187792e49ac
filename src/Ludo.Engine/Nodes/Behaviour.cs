namespace Ludo.Engine.Nodes;

/// <summary>
/// A piece of per-frame behaviour attached to a node by adding it as a child: it acts on its parent, the node it is
/// attached to, and draws nothing of its own. Removing or destroying it detaches it.
/// </summary>
public abstract class Behaviour : Node
{
    protected Behaviour(string name) : base(name) { }

    /// <summary>The node this behaviour is attached to (its parent), or null while it is attached to nothing.</summary>
    public Node? Target => Parent;

    /// <summary>Attaches a behaviour to a node and returns the behaviour.</summary>
    public static T Attach<T>(Node target, T behaviour) where T : Behaviour => target.Add(behaviour);
}
