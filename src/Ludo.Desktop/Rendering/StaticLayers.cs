using Ludo.Desktop.Rendering.Drawers;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// A run of sibling images, the first of which covers the whole layout (a screen's backdrop and its vignette), with
/// the siblings after it that have held still for a while when the backdrop is opaque (panels, a title), drawn once
/// into a texture of the layout's pixel size and then copied each frame: one opaque copy instead of several blended
/// fills.
/// </summary>
internal sealed class StaticLayer
{
    public RenderTarget2D? Texture;
    /// <summary>Fingerprint of what the texture holds, and of what was seen last frame (it must hold still to be cached).</summary>
    public ulong Drawn, Seen;
    public bool HasDrawn;
    public int Count;
    public bool Opaque;
    /// <summary>Frame for which the texture is ready to be copied instead of drawing the run.</summary>
    public long ReadyFrame = -1;
    public long LastUsed;
    /// <summary>Whether the list of layers holds it (a swept layer whose node comes back joins again).</summary>
    public bool Listed;
}

/// <summary>
/// Finds the static layers of a tree and keeps their textures: a layer is re-rendered only when its fingerprint
/// (the images' content and transform, the layout's size) has changed and then held still for a frame, so an
/// animated backdrop is simply drawn as usual while it moves. Layers not seen for a while give their texture back.
/// </summary>
internal sealed class StaticLayers : IDisposable
{
    public const int MaxRun = 8;
    /// <summary>Most siblings that join an opaque layer after its images.</summary>
    public const int MaxMembers = 32;
    public const double StableSeconds = 1.0;
    // Long enough that a screen shown again soon finds its layer, and that letting go is a rare event.
    private const int IdleFrames = 600;
    private readonly List<StaticLayer> _all = new();

    /// <summary>Turns caching off (everything is drawn directly), for comparisons.</summary>
    public bool Enabled { get; set; } = true;
    public int Count => _all.Count;
    /// <summary>Layers rendered into their texture (for diagnostics and tests).</summary>
    public long Renders { get; private set; }

    /// <summary>An image that may belong to a layer: plain, childless, drawn, with no picture or shadow of its own.</summary>
    public static bool Candidate(Node n) =>
        n.GetType() == typeof(Image) && n.ActiveSelf && !n.IsDestroyed && n.Children.Count == 0
        && n.Scale.X != 0 && n.Scale.Y != 0 && n is Image { PictureData: null, Shadow: false };

    /// <summary>How many siblings from <paramref name="first"/> make a layer over <paramref name="viewport"/>, or 0.</summary>
    public static int RunAt(IReadOnlyList<Node> siblings, int first, in Matrix3x2 parent, Rectangle viewport)
    {
        var head = siblings[first];
        if (!Candidate(head)) return 0;
        var m = head.LocalMatrix * parent;
        DrawMath.Decompose(m, out float rot, out _, out _);
        if (MathF.Abs(rot) > 1e-4f) return 0;
        var (min, max) = head.LocalRect;
        var bounds = DrawMath.Bounds(m, min, max);
        if (!bounds.Contains(viewport)) return 0;
        int n = 1;
        while (n < MaxRun && first + n < siblings.Count && Candidate(siblings[first + n])) n++;
        // One see-through image alone (a dimming scrim) costs as much to copy as to draw.
        if (n == 1 && !ImageDrawer.IsOpaque((Image)head)) return 0;
        return n;
    }

    /// <summary>
    /// The start of a layer's fingerprint: the layout's rectangle, the parent's transform and alpha, and the run of
    /// images. The fingerprints of the layer's further members follow it.
    /// </summary>
    public static Fingerprint Start(IReadOnlyList<Node> siblings, int first, int count, in Matrix3x2 parent, float alpha, Rectangle viewport)
    {
        var fp = Fingerprint.Start();
        fp.Add(viewport.X); fp.Add(viewport.Y); fp.Add(viewport.Width); fp.Add(viewport.Height);
        fp.Add(parent.M11); fp.Add(parent.M12); fp.Add(parent.M21); fp.Add(parent.M22); fp.Add(parent.M31); fp.Add(parent.M32);
        fp.Add(alpha);
        fp.Add(count);
        for (int i = first; i < first + count; i++)
        {
            var n = (Image)siblings[i];
            fp.Add(n.Position); fp.Add(n.Rotation); if (n.IsTilted) fp.Add(n.Tilt); fp.Add(n.Scale); fp.Add(n.Size); fp.Add(n.Pivot); fp.Add(n.Alpha);
            ImageDrawer.AddImage(ref fp, n);
        }
        return fp;
    }

    /// <summary>
    /// Whether a sibling drawn over an opaque layer has looked the same for <see cref="StableSeconds"/>, so that it
    /// can join the layer: whatever changes more often (a blinking caret, a spinner) is drawn as usual on top.
    /// </summary>
    public static bool Settled(Node member, ulong fingerprint, bool animating, double now)
    {
        var cache = NodeCache.Of(member);
        if (!cache.HasSubtreeFingerprint || cache.SubtreeFingerprint != fingerprint)
        {
            cache.HasSubtreeFingerprint = true;
            cache.SubtreeFingerprint = fingerprint;
            cache.SubtreeSince = now;
        }
        return !animating && now - cache.SubtreeSince >= StableSeconds;
    }

    /// <summary>
    /// The layer at a run for this frame: whether its texture is current, and whether it must be rendered first.
    /// </summary>
    public StaticLayer Track(Node head, int count, ulong fingerprint, Rectangle viewport, long frame, out bool render)
    {
        var cache = NodeCache.Of(head);
        var layer = cache.Layer;
        if (layer == null)
        {
            layer = cache.Layer = new StaticLayer();
        }
        if (!layer.Listed)
        {
            layer.Listed = true;
            _all.Add(layer);
        }
        layer.LastUsed = frame;
        layer.Count = count;
        render = false;
        bool sized = layer.Texture is { IsDisposed: false } t && t.Width == viewport.Width && t.Height == viewport.Height;
        if (sized && layer.HasDrawn && layer.Drawn == fingerprint) layer.ReadyFrame = frame;
        else if (layer.Seen == fingerprint) render = true;
        else layer.ReadyFrame = -1;
        layer.Seen = fingerprint;
        return layer;
    }

    public void BeginRender(StaticLayer layer, GraphicsDevice device, Rectangle viewport, ulong fingerprint, bool opaque, long frame)
    {
        if (layer.Texture is not { IsDisposed: false } t || t.Width != viewport.Width || t.Height != viewport.Height)
        {
            layer.Texture?.Dispose();
            layer.Texture = new RenderTarget2D(device, viewport.Width, viewport.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
        }
        device.SetRenderTarget(layer.Texture);
        // Clearing obeys the scissor rectangle, which still holds the last clip of the frame before.
        device.ScissorRectangle = new Rectangle(0, 0, viewport.Width, viewport.Height);
        device.Clear(Color.Transparent);
        layer.Drawn = fingerprint;
        layer.HasDrawn = true;
        layer.Opaque = opaque;
        layer.ReadyFrame = frame;
        Renders++;
    }

    /// <summary>Gives back the textures of layers not seen for a while (their screens closed, or their nodes went).</summary>
    public void Sweep(long frame)
    {
        int write = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var layer = _all[i];
            if (frame - layer.LastUsed <= IdleFrames) { _all[write++] = layer; continue; }
            layer.Texture?.Dispose();
            layer.Texture = null;
            layer.HasDrawn = false;
            layer.ReadyFrame = -1;
            layer.Listed = false;
        }
        _all.RemoveRange(write, _all.Count - write);
    }

    public void Dispose()
    {
        foreach (var layer in _all) layer.Texture?.Dispose();
        _all.Clear();
    }
}
