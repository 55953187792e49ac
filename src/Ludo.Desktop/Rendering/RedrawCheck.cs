using Ludo.Desktop.Rendering.Drawers;
using Ludo.Engine.Nodes;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Tells whether a tree would look different from the frame last drawn, from a fingerprint of everything drawing
/// reads: each drawn node's transform inputs, opacity and clipping, each drawer's content (see
/// <see cref="INodeDrawer.AddTo"/>), and the letterbox. Drawers that animate by themselves (a sliding knob, live
/// particles) make every frame count as changed while they move. The walk allocates nothing.
/// </summary>
public sealed class RedrawCheck
{
    private readonly DrawerRegistry _drawers;
    private ulong _drawn;
    private bool _hasDrawn;

    public RedrawCheck(DrawerRegistry drawers) => _drawers = drawers;

    /// <summary>Notes the tree as drawn at <paramref name="realTime"/>.</summary>
    public void MarkDrawn(Node root, Letterbox box, double realTime)
    {
        _drawn = Compute(root, box, realTime, out bool animating);
        DrawnAnimating = animating;
        _hasDrawn = true;
    }

    /// <summary>Whether something was moving by itself in the frame last drawn.</summary>
    public bool DrawnAnimating { get; private set; }

    /// <summary>Forgets the frame drawn, so that the next check asks for a frame (the back buffer was lost, say).</summary>
    public void Invalidate() => _hasDrawn = false;

    public bool NeedsRedraw(Node root, Letterbox box, double realTime)
    {
        if (!_hasDrawn) return true;
        ulong now = Compute(root, box, realTime, out bool animating);
        return animating || now != _drawn;
    }

    public ulong Compute(Node root, Letterbox box, double realTime, out bool animating)
    {
        var fp = Fingerprint.Start();
        fp.Add(box.Scale);
        fp.Add(box.OffsetX);
        fp.Add(box.OffsetY);
        fp.Add(box.WindowWidth);
        fp.Add(box.WindowHeight);
        animating = false;
        AddChildren(ref fp, root, 1f, realTime, ref animating);
        return fp.Value;
    }

    /// <summary>The fingerprint of one subtree as drawn under <paramref name="parentAlpha"/>, its transform relative to its parent.</summary>
    public ulong SubtreeFingerprint(Node node, float parentAlpha, double realTime, out bool animating)
    {
        var fp = Fingerprint.Start();
        animating = false;
        AddNode(ref fp, node, parentAlpha, realTime, ref animating);
        return fp.Value;
    }

    private void AddChildren(ref Fingerprint fp, Node node, float alpha, double realTime, ref bool animating)
    {
        var children = node.Children;
        fp.Add(children.Count);
        for (int i = 0; i < children.Count; i++) AddNode(ref fp, children[i], alpha, realTime, ref animating);
    }

    // Mirrors what the walker of the renderer skips, so a change to something not drawn changes nothing.
    private void AddNode(ref Fingerprint fp, Node n, float parentAlpha, double realTime, ref bool animating)
    {
        if (!n.ActiveSelf || n.IsDestroyed) { fp.Add(0x5EED); return; }
        fp.Add(n.Scale);
        if (n.Scale.X == 0 || n.Scale.Y == 0) return;
        fp.Add(n.Alpha);
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.002f) return;
        fp.Add(n.Position);
        fp.Add(n.Rotation);
        if (n.IsTilted) fp.Add(n.Tilt);
        fp.Add(n.Size);
        fp.Add(n.Pivot);
        fp.Add(n.ClipChildren);
        if (_drawers.For(n).AddTo(ref fp, n, realTime)) animating = true;
        if (n.Children.Count > 0) AddChildren(ref fp, n, alpha, realTime, ref animating);
    }
}
