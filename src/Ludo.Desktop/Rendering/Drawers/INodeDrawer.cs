using Ludo.Engine.Nodes;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace Ludo.Desktop.Rendering.Drawers;

/// <summary>Draws one kind of node's own content (its children are the walker's business).</summary>
public interface INodeDrawer
{
    /// <summary>Draws the node with its world transform (window pixels) and the alpha it inherits times its own.</summary>
    void Draw(Node node, in Matrix3x2 world, float alpha, DrawContext ctx);

    /// <summary>
    /// Mixes into <paramref name="fp"/> everything the node's content looks like at <paramref name="realTime"/> beyond
    /// its transform. Returns true while the drawer animates the node by itself (the frame will differ regardless).
    /// </summary>
    bool AddTo(ref Fingerprint fp, Node node, double realTime);

    /// <summary>Adjusts the node's local transform for how it is drawn (a pressed button shrinks a little).</summary>
    void AdjustLocal(Node node, ref Matrix3x2 local) { }
}

/// <summary>Draws nothing: for nodes that only group, move or clip their children.</summary>
public sealed class NullDrawer : INodeDrawer
{
    public static readonly NullDrawer Instance = new();
    public void Draw(Node node, in Matrix3x2 world, float alpha, DrawContext ctx) { }
    public bool AddTo(ref Fingerprint fp, Node node, double realTime) => false;
}

/// <summary>
/// The drawer of each node type: the one registered for the type itself or for its nearest base type, and the
/// <see cref="NullDrawer"/> for types with none. Each type is resolved once.
/// </summary>
public sealed class DrawerRegistry
{
    private readonly Dictionary<Type, INodeDrawer> _registered = new();
    private readonly Dictionary<Type, INodeDrawer> _resolved = new();

    public void Register<T>(INodeDrawer drawer) where T : Node
    {
        _registered[typeof(T)] = drawer;
        _resolved.Clear();
    }

    public INodeDrawer For(Node node)
    {
        var type = node.GetType();
        if (_resolved.TryGetValue(type, out var drawer)) return drawer;
        drawer = NullDrawer.Instance;
        for (var t = type; t != null; t = t.BaseType)
            if (_registered.TryGetValue(t, out var found)) { drawer = found; break; }
        _resolved[type] = drawer;
        return drawer;
    }
}
