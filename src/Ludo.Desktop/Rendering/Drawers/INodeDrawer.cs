using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Microsoft.Xna.Framework;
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

    /// <summary>
    /// Mixes in where the node is drawn, so that two placements that draw the same pixels give the same fingerprint
    /// (text snapped to whole pixels ignores moves within a pixel).
    /// </summary>
    void AddPlacement(ref Fingerprint fp, Node node, in Matrix3x2 world, float viewScale) => AddMatrix(ref fp, world);

    /// <summary>
    /// The window pixels the node's own drawing can touch with this world transform, shadows and glows included
    /// (children aside); an empty rectangle for nodes that draw nothing.
    /// </summary>
    Rectangle Bounds(Node node, in Matrix3x2 world, float viewScale, ITextMeasure measure)
    {
        var (min, max) = node.LocalRect;
        var r = DrawMath.Bounds(world, min, max);
        int margin = ShadowMargin(viewScale);
        r.Inflate(margin, margin);
        return r;
    }

    /// <summary>How far past its rectangle a node's soft shadow (blur and drop) reaches, with a pixel to spare for rounding.</summary>
    static int ShadowMargin(float viewScale) => 2 + (int)MathF.Ceiling(ImageDrawer.ShadowReach * viewScale);

    static void AddMatrix(ref Fingerprint fp, in Matrix3x2 m)
    {
        fp.Add(m.M11); fp.Add(m.M12); fp.Add(m.M21); fp.Add(m.M22); fp.Add(m.M31); fp.Add(m.M32);
    }
}

/// <summary>Draws nothing: for nodes that only group, move or clip their children.</summary>
public sealed class NullDrawer : INodeDrawer
{
    public static readonly NullDrawer Instance = new();
    public void Draw(Node node, in Matrix3x2 world, float alpha, DrawContext ctx) { }
    public bool AddTo(ref Fingerprint fp, Node node, double realTime) => false;
    public void AddPlacement(ref Fingerprint fp, Node node, in Matrix3x2 world, float viewScale) { }
    public Rectangle Bounds(Node node, in Matrix3x2 world, float viewScale, ITextMeasure measure) => Rectangle.Empty;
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
