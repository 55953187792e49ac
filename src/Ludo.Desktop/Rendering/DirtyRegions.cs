using System.Runtime.CompilerServices;
using Ludo.Desktop.Rendering.Drawers;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Microsoft.Xna.Framework;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Finds the parts of the window that changed since the frame last drawn, so only they are drawn again. Each drawing
/// node is remembered with the pixels it covers (clipped as drawn) and a fingerprint of how it looks there, its
/// placement and its place in the drawing order; a node that looks different or sits elsewhere gives its old and its
/// new pixels, one that appeared or went away its pixels. The changes are merged into a few rectangles, or into the
/// whole window when they cover most of it. Each node's subtree bounds are kept too, so drawing can skip what a
/// rectangle does not touch. Walking allocates nothing once every node has been seen.
/// </summary>
public sealed class DirtyRegions
{
    /// <summary>At most this many separate rectangles are drawn; more are merged.</summary>
    public const int MaxRectangles = 4;
    /// <summary>Above this share of the window a single full redraw is cheaper than its pieces.</summary>
    public const float FullShare = 0.5f;

    private readonly DrawerRegistry _drawers;
    private readonly ITextMeasure _measure;
    private List<NodeCache> _drawn = new(), _walked = new();
    private readonly List<Rectangle> _changes = new();
    private readonly Rectangle[] _rects = new Rectangle[MaxRectangles];
    private long _walk, _drawnWalk;
    private bool _hasDrawn;
    private Letterbox _drawnBox;
    private Rectangle _screen;
    private float _scale;
    private double _time;
    private bool _animating;

    public DirtyRegions(DrawerRegistry drawers, ITextMeasure measure)
    {
        _drawers = drawers;
        _measure = measure;
    }

    /// <summary>Rectangles to draw again after the last <see cref="Find"/>, merged; none when nothing changed.</summary>
    public ReadOnlySpan<Rectangle> Rectangles => _rects.AsSpan(0, Count);
    public int Count { get; private set; }
    /// <summary>Whether the last <see cref="Find"/> asks for the whole window (its single rectangle is the window).</summary>
    public bool Full { get; private set; }
    /// <summary>Whether something moved by itself in the last walk (a sliding knob, live particles).</summary>
    public bool Animating => _animating;
    /// <summary>Whether something moved by itself in the frame last drawn.</summary>
    public bool DrawnAnimating { get; private set; }

    /// <summary>Forgets the frame drawn: the next <see cref="Find"/> asks for the whole window.</summary>
    public void Invalidate() => _hasDrawn = false;

    /// <summary>Compares the tree with the frame last drawn; the answer is in <see cref="Rectangles"/>.</summary>
    public void Find(Node root, Letterbox box, double realTime)
    {
        _walk++;
        _walked.Clear();
        _changes.Clear();
        _animating = false;
        _scale = box.Scale;
        _time = realTime;
        _screen = new Rectangle(0, 0, box.WindowWidth, box.WindowHeight);
        var vp = box.Viewport;
        var clip = new Rectangle(vp.X, vp.Y, vp.Width, vp.Height);
        int previous = 0;
        var rootCache = NodeCache.Of(root);
        rootCache.Walk = _walk;
        rootCache.SubtreeBounds = WalkChildren(root, box.Matrix, 1f, clip, ref previous);

        bool full = !_hasDrawn || box != _drawnBox;
        if (!full)
        {
            foreach (var c in _drawn)
                if (c.Walk != _walk || !c.Drawing) _changes.Add(c.DrawnBounds);
            full = !Merge();
        }
        Full = full;
        if (full)
        {
            _rects[0] = _screen;
            Count = 1;
        }
    }

    /// <summary>Turns the answer of the last <see cref="Find"/> into the whole window.</summary>
    public void DrawAll()
    {
        Full = true;
        _rects[0] = _screen;
        Count = 1;
    }

    /// <summary>Notes the tree of the last <see cref="Find"/> as drawn.</summary>
    public void MarkDrawn(Letterbox box)
    {
        foreach (var c in _walked)
        {
            c.DrawnBounds = c.Bounds;
            c.DrawnOwnFingerprint = c.OwnFingerprint;
            c.DrawnWalk = _walk;
        }
        (_drawn, _walked) = (_walked, _drawn);
        _walked.Clear();
        _drawnBox = box;
        _drawnWalk = _walk;
        _hasDrawn = true;
        DrawnAnimating = _animating;
    }

    /// <summary>Whether a node's subtree, as last walked, touches the rectangle (true for nodes not walked).</summary>
    internal bool Touches(Node n, Rectangle r) =>
        n.RenderCache is not NodeCache c || c.Walk != _walk || c.SubtreeBounds.Intersects(r);

    private Rectangle WalkChildren(Node node, in Matrix3x2 m, float alpha, Rectangle clip, ref int previous)
    {
        var children = node.Children;
        var all = Rectangle.Empty;
        for (int i = 0; i < children.Count; i++)
        {
            var b = WalkNode(children[i], m, alpha, clip, ref previous);
            if (b.Width > 0 && b.Height > 0) all = all.Width > 0 ? Rectangle.Union(all, b) : b;
        }
        return all;
    }

    // Mirrors what the walker of the renderer skips.
    private Rectangle WalkNode(Node n, in Matrix3x2 parent, float parentAlpha, Rectangle clip, ref int previous)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return Rectangle.Empty;
        if (n.Scale.X == 0 || n.Scale.Y == 0) return Rectangle.Empty;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.002f) return Rectangle.Empty;

        var drawer = _drawers.For(n);
        var local = n.LocalMatrix;
        drawer.AdjustLocal(n, ref local);
        var m = local * parent;
        var cache = NodeCache.Of(n);
        cache.Walk = _walk;
        cache.Drawing = drawer is not NullDrawer;
        var own = Rectangle.Empty;
        if (cache.Drawing)
        {
            own = Rectangle.Intersect(drawer.Bounds(n, m, _scale, _measure), clip);
            var fp = Fingerprint.Start();
            fp.Add(alpha);
            fp.Add(previous);
            drawer.AddPlacement(ref fp, n, m, _scale);
            bool animating = drawer.AddTo(ref fp, n, _time);
            if (animating) _animating = true;
            cache.Bounds = own;
            cache.OwnFingerprint = fp.Value;
            previous = RuntimeHelpers.GetHashCode(cache);
            _walked.Add(cache);
            bool seen = _hasDrawn && cache.DrawnWalk == _drawnWalk;
            if (!seen || animating || cache.DrawnBounds != own || cache.DrawnOwnFingerprint != cache.OwnFingerprint)
            {
                if (seen) _changes.Add(cache.DrawnBounds);
                _changes.Add(own);
            }
        }

        var all = own;
        if (n.Children.Count > 0)
        {
            var inner = n.ClipChildren ? Rectangle.Intersect(clip, DrawMath.Bounds(m, n.LocalRect.Min, n.LocalRect.Max)) : clip;
            var b = WalkChildren(n, m, alpha, inner, ref previous);
            if (b.Width > 0 && b.Height > 0) all = all.Width > 0 ? Rectangle.Union(all, b) : b;
        }
        cache.SubtreeBounds = all;
        return all;
    }

    /// <summary>Merges the changes into at most <see cref="MaxRectangles"/>; false when they cover too much of the window.</summary>
    private bool Merge()
    {
        int count = 0;
        foreach (var raw in _changes)
        {
            var r = Rectangle.Intersect(raw, _screen);
            if (r.Width <= 0 || r.Height <= 0) continue;
            // Join a rectangle it overlaps, or any if there is no room left.
            int into = -1;
            for (int i = 0; i < count && into < 0; i++)
                if (_rects[i].Intersects(r)) into = i;
            if (into < 0 && count == MaxRectangles) into = Cheapest(count, r);
            if (into < 0) _rects[count++] = r;
            else _rects[into] = Rectangle.Union(_rects[into], r);
        }
        // Unions may have grown into one another.
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < count && !joined; i++)
                for (int j = i + 1; j < count && !joined; j++)
                    if (_rects[i].Intersects(_rects[j]))
                    {
                        _rects[i] = Rectangle.Union(_rects[i], _rects[j]);
                        _rects[j] = _rects[--count];
                        joined = true;
                    }
        }
        Count = count;
        long area = 0;
        for (int i = 0; i < count; i++) area += (long)_rects[i].Width * _rects[i].Height;
        return area <= FullShare * _screen.Width * _screen.Height;
    }

    private int Cheapest(int count, Rectangle r)
    {
        int best = 0;
        long bestGrowth = long.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var u = Rectangle.Union(_rects[i], r);
            long growth = (long)u.Width * u.Height - (long)_rects[i].Width * _rects[i].Height;
            if (growth < bestGrowth) { bestGrowth = growth; best = i; }
        }
        return best;
    }
}
