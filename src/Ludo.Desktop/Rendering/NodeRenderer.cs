using Ludo.Desktop.Rendering.Drawers;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Draws the engine's node tree: walks it with each node's world transform (position, rotation, scale, pivot and
/// size) mapped through the letterbox, alpha multiplied down the tree, children in order after their parent and
/// clipping rectangles as scissor rectangles, and hands each node to the drawer of its type. Full-screen backdrops
/// are drawn once into a texture and copied (see <see cref="StaticLayers"/>). The scene is kept in a texture of the
/// window's size between frames: only the rectangles that changed (see <see cref="DirtyRegions"/>) are drawn again,
/// and the texture is copied to the window. <see cref="NeedsRedraw"/> tells when a frame would show nothing new.
/// Steady frames allocate nothing: layouts, measurements, decoded pictures and painted artwork are cached and rebuilt
/// only when their inputs change.
/// </summary>
public enum BackBufferUse { Probing, Kept, Copied }

public sealed class NodeRenderer : IDisposable
{
    /// <summary>Colour of the bars around the letterboxed layout.</summary>
    public static readonly XColor BarColor = new(7, 9, 22);
    private const int PictureSweepFrames = 300, LayerSweepFrames = 60;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatcher _batcher;
    private readonly DrawContext _ctx;
    private readonly ImageDrawer _images;
    private readonly DrawerRegistry _drawers;
    private readonly DirtyRegions _dirty;
    private readonly RedrawCheck _redraw;
    private readonly StaticLayers _layers = new();
    private long _frame;
    private float _lastScale = -1;
    private Rectangle _viewport;
    private RenderTarget2D? _scene;
    private (int Width, int Height) _directSize;
    private const int ProbesToTrust = 3;
    private int _probes;
    private bool _probePending;
    private XColor _probeColor;
    private readonly XColor[] _probePixel = new XColor[1];
    private bool _lost;
    private bool _cull;

    public NodeRenderer(GraphicsDevice device, Fonts fonts)
    {
        _device = device;
        _batcher = new SpriteBatcher(device);
        Art = new ArtCache(device);
        _ctx = new DrawContext(_batcher, Art, fonts);
        _images = new ImageDrawer();
        _drawers = CreateDrawers(_images);
        _dirty = new DirtyRegions(_drawers, _ctx.Measure);
        _redraw = new RedrawCheck(_drawers);
        device.DeviceReset += OnDeviceReset;
    }

    /// <summary>The drawers of the widget kinds; further kinds register theirs on <see cref="Drawers"/>.</summary>
    public static DrawerRegistry CreateDrawers(ImageDrawer images)
    {
        var r = new DrawerRegistry();
        r.Register<Image>(images);
        r.Register<Button>(new ButtonDrawer(images));
        r.Register<Toggle>(new ToggleDrawer(images));
        r.Register<RadialImage>(new RadialDrawer(images));
        r.Register<TextInput>(new TextInputDrawer(images));
        r.Register<Label>(new LabelDrawer());
        r.Register<ParticleEmitter>(new ParticleDrawer());
        return r;
    }

    public ArtCache Art { get; }
    /// <summary>The fonts' measure that labels are laid out with.</summary>
    public ITextMeasure TextMeasure => _ctx.Measure;
    /// <summary>Pixels per reference unit of the last frame drawn (1 before the first).</summary>
    public float ViewScale => _ctx.ViewScale;
    public DrawerRegistry Drawers => _drawers;
    /// <summary>Nodes drawn in the last frame (for diagnostics).</summary>
    public int DrawnNodes { get; private set; }
    /// <summary>Whether full-screen backdrops are cached in textures (on unless turned off for a comparison).</summary>
    public bool CacheStaticLayers { get => _layers.Enabled; set => _layers.Enabled = value; }
    /// <summary>Times a static layer was rendered into its texture (for diagnostics).</summary>
    public long LayerRenders => _layers.Renders;

    /// <summary>
    /// Where the retained scene lives. While <see cref="BackBufferUse.Probing"/> it is drawn into a texture and copied
    /// to the back buffer, and a marked pixel tells whether presenting keeps the back buffer as it was; when it does
    /// (<see cref="BackBufferUse.Kept"/>) changed rectangles are drawn straight into the back buffer, saving a
    /// full-window copy per frame (on a software rasteriser that copy costs as much as the rest of the frame).
    /// Otherwise (<see cref="BackBufferUse.Copied"/>) the texture and the copy stay.
    /// </summary>
    public BackBufferUse BackBuffer { get; set; } = BackBufferUse.Probing;

    /// <summary>Whether only the changed parts of the window are drawn again (on unless turned off for a comparison).</summary>
    public bool DirtyRectangles { get; set; } = true;
    /// <summary>Pixels drawn again in the last frame (for diagnostics; the whole window on a full redraw).</summary>
    public long RedrawnPixels { get; private set; }

    /// <summary>Raised once for each sprite name the artwork does not know.</summary>
    public event Action<string>? UnknownSprite
    {
        add => _ctx.UnknownSprite += value;
        remove => _ctx.UnknownSprite -= value;
    }

    /// <summary>
    /// Whether the tree would look different from the last frame drawn (so an unchanged frame need not be drawn
    /// again). Cheap: no drawing, no allocation.
    /// </summary>
    public bool NeedsRedraw(Node root, Letterbox box, double realTime)
    {
        _dirty.Find(root, box, realTime);
        return _dirty.Count > 0 || _dirty.Animating;
    }

    /// <summary>Makes the next <see cref="NeedsRedraw"/> answer true whatever the tree: for when the window's contents
    /// were lost (shown again, exposed) rather than changed.</summary>
    public void Invalidate() => _dirty.Invalidate();

    private void OnDeviceReset(object? sender, EventArgs e)
    {
        _lost = true;
        _dirty.Invalidate();
    }

    /// <summary>Draws the whole tree into the back buffer; <paramref name="realTime"/> drives the caret blink and knob slides.</summary>
    public void Draw(Node root, Letterbox box, double realTime, double realDelta)
    {
        _frame++;
        _ctx.Time = realTime;
        _ctx.Delta = AnimationStep(realDelta, _dirty.DrawnAnimating);
        _ctx.ViewScale = box.Scale;
        DrawnNodes = 0;
        var vp = box.Viewport;
        _viewport = new Rectangle(vp.X, vp.Y, vp.Width, vp.Height);
        var pp = _device.PresentationParameters;
        var backBuffer = (pp.BackBufferWidth, pp.BackBufferHeight);
        bool toLayer = false;
        _cull = false;
        try
        {
            bool probed = BackBuffer == BackBufferUse.Probing && _probePending && CheckProbe();
            bool direct = BackBuffer == BackBufferUse.Kept;
            bool fresh = direct ? _lost || _directSize != backBuffer : EnsureScene(backBuffer);
            fresh |= probed;
            _lost = false;
            _directSize = direct ? backBuffer : default;
            if (box.Scale != _lastScale)
            {
                // First frame, or the window changed size: most pictures are needed at new sizes. A walk that only
                // notes them lets them be painted on all cores at once, instead of one by one while drawing.
                _lastScale = box.Scale;
                _batcher.DryRun = true;
                Art.Collecting = true;
                _batcher.Reset(_viewport);
                try { DrawChildren(root, box.Matrix, 1f); }
                finally
                {
                    _batcher.DryRun = false;
                    Art.Collecting = false;
                }
                Art.CreatePending();
                DrawnNodes = 0;
            }

            if (fresh || !DirtyRectangles) _dirty.Invalidate();
            _dirty.Find(root, box, realTime);

            if (_layers.Enabled) PrepareLayers(root, box.Matrix, 1f, ref toLayer);
            // Coming back to the back buffer from a layer's texture may have discarded it.
            if (direct && toLayer) _dirty.DrawAll();
            _device.SetRenderTarget(direct ? null : _scene);
            toLayer = !direct;
            _batcher.TargetSize = backBuffer;
            var whole = new Rectangle(0, 0, backBuffer.BackBufferWidth, backBuffer.BackBufferHeight);
            RedrawnPixels = 0;
            if (_dirty.Full)
            {
                // The whole target, bars included.
                _device.ScissorRectangle = whole;
                _device.Clear(BarColor);
                _batcher.Reset(_viewport);
                _batcher.Begin();
                DrawChildren(root, box.Matrix, 1f);
                _batcher.End();
                RedrawnPixels = (long)whole.Width * whole.Height;
            }
            else
            {
                _cull = true;
                foreach (var r in _dirty.Rectangles)
                {
                    // Clearing ignores the scissor rectangle: an opaque fill of bar colour wipes just this one.
                    _batcher.Reset(r);
                    _batcher.Begin();
                    _batcher.Blit(Art.White, r, BarColor, opaque: true);
                    _batcher.End();
                    var inside = Rectangle.Intersect(r, _viewport);
                    if (inside.Width > 0 && inside.Height > 0)
                    {
                        _batcher.Reset(inside);
                        _batcher.Begin();
                        DrawChildren(root, box.Matrix, 1f);
                        _batcher.End();
                    }
                    RedrawnPixels += (long)r.Width * r.Height;
                }
                _cull = false;
            }
            if (!direct)
            {
                _device.SetRenderTarget(null);
                toLayer = false;
                _batcher.Reset(whole);
                _batcher.Begin();
                _batcher.Blit(_scene!, whole, XColor.White, opaque: true);
                if (BackBuffer == BackBufferUse.Probing && _frame > 1) Probe();
                _batcher.End();
            }
        }
        catch
        {
            // Leave the batch closed and the back buffer bound so the next frame can draw again; the caller reports
            // the failure.
            _batcher.DryRun = false;
            Art.Collecting = false;
            _cull = false;
            _batcher.Abandon();
            if (toLayer) _device.SetRenderTarget(null);
            _batcher.TargetSize = backBuffer;
            _dirty.Invalidate();
            throw;
        }
        Art.EndFrame();
        if (_frame % PictureSweepFrames == 0) _images.SweepPictures();
        if (_frame % LayerSweepFrames == 0) _layers.Sweep(_frame);
        _dirty.MarkDrawn(box);
    }

    /// <summary>
    /// Marks one pixel of the back buffer with a colour of its own, to see in the next frame whether presenting kept
    /// the buffer (a copy to the screen) or handed over another one (a flip).
    /// </summary>
    private void Probe()
    {
        _probeColor = new XColor(1 + _probes * 37 % 200, 255 - _probes * 11 % 200, 3 + _probes, 255);
        _batcher.Blit(Art.White, new Rectangle(0, 0, 1, 1), _probeColor, opaque: true);
        _probePending = true;
    }

    /// <summary>Reads the marked pixel back; true when the frame must be drawn whole (the mark is still on it).</summary>
    private bool CheckProbe()
    {
        _probePending = false;
        _device.GetBackBufferData(new Rectangle(0, 0, 1, 1), _probePixel, 0, 1);
        if (_probePixel[0] != _probeColor)
        {
            BackBuffer = BackBufferUse.Copied;
            return true;
        }
        if (++_probes >= ProbesToTrust)
        {
            // From here on the back buffer is the retained scene: the scene's texture is not needed.
            BackBuffer = BackBufferUse.Kept;
            _scene?.Dispose();
            _scene = null;
        }
        return true;
    }

    /// <summary>
    /// Makes sure the scene's texture exists at the back buffer's size with its contents; true when it is new (or its
    /// contents were lost) and must be drawn whole.
    /// </summary>
    private bool EnsureScene((int Width, int Height) size)
    {
        if (_scene is { IsDisposed: false } s && s.Width == size.Width && s.Height == size.Height && !_lost)
            return false;
        _lost = false;
        _scene?.Dispose();
        _scene = new RenderTarget2D(_device, size.Width, size.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        return true;
    }

    /// <summary>
    /// How far renderer-side animations move this frame. Frames that show nothing new may not be drawn at all, so
    /// the time since the last drawn frame can be long: an animation that was at rest then starts from this frame
    /// (one frame's step) instead of jumping by the whole pause.
    /// </summary>
    internal static double AnimationStep(double sinceLastDrawn, bool wasAnimating) =>
        Math.Clamp(sinceLastDrawn, 0, wasAnimating ? 0.25 : 1 / 60.0);

    private void DrawChildren(Node node, in Matrix3x2 m, float alpha)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (alpha >= 0.999f && child.RenderCache is NodeCache { Layer: { } layer } && layer.ReadyFrame == _frame
                && layer.Texture is { IsDisposed: false } tex && StaticLayers.Candidate(child))
            {
                _batcher.Blit(tex, _viewport, XColor.White, layer.Opaque);
                DrawnNodes++;
                i += layer.Count - 1;
                continue;
            }
            DrawNode(child, m, alpha);
        }
    }

    private void DrawNode(Node n, in Matrix3x2 parent, float parentAlpha)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        if (_cull && !_dirty.Touches(n, _batcher.Clip)) return;
        if (n.Scale.X == 0 || n.Scale.Y == 0) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.002f) return;

        var drawer = _drawers.For(n);
        var local = n.LocalMatrix;
        drawer.AdjustLocal(n, ref local);
        var m = local * parent;
        DrawnNodes++;
        drawer.Draw(n, m, alpha, _ctx);

        if (n.Children.Count == 0) return;
        if (n.ClipChildren)
        {
            var (min, max) = n.LocalRect;
            _batcher.PushClip(DrawMath.Bounds(m, min, max));
            DrawChildren(n, m, alpha);
            _batcher.PopClip();
        }
        else DrawChildren(n, m, alpha);
    }

    /// <summary>
    /// Walks the tree as drawing will, finding the static layers of this frame and rendering those that changed and
    /// have since held still.
    /// </summary>
    private void PrepareLayers(Node node, in Matrix3x2 m, float alpha, ref bool toLayer)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (alpha >= 0.999f)
            {
                int run = StaticLayers.RunAt(children, i, m, _viewport);
                if (run > 0)
                {
                    var fp = StaticLayers.Start(children, i, run, m, alpha, _viewport);
                    int count = run;
                    if (ImageDrawer.IsOpaque((Image)child) && child.Alpha >= 0.999f)
                    {
                        // Over an opaque backdrop, whatever follows and holds still joins the layer.
                        while (count - run < StaticLayers.MaxMembers && i + count < children.Count)
                        {
                            var member = children[i + count];
                            ulong memberFp = _redraw.SubtreeFingerprint(member, alpha, _ctx.Time, out bool animating);
                            if (!StaticLayers.Settled(member, memberFp, animating, _ctx.Time)) break;
                            fp.Add(memberFp);
                            count++;
                        }
                    }
                    fp.Add(count);
                    var layer = _layers.Track(child, count, fp.Value, _viewport, _frame, out bool render);
                    if (render)
                    {
                        RenderLayer(children, i, count, m, alpha, layer, fp.Value);
                        toLayer = true;
                    }
                    i += count - 1;
                    continue;
                }
            }
            if (!child.ActiveSelf || child.IsDestroyed || child.Children.Count == 0) continue;
            if (child.Scale.X == 0 || child.Scale.Y == 0) continue;
            float a = alpha * child.Alpha;
            if (a <= 0.002f) continue;
            var local = child.LocalMatrix;
            _drawers.For(child).AdjustLocal(child, ref local);
            PrepareLayers(child, local * m, a, ref toLayer);
        }
    }

    private void RenderLayer(IReadOnlyList<Node> siblings, int first, int count, in Matrix3x2 m, float alpha, StaticLayer layer, ulong fp)
    {
        var head = (Image)siblings[first];
        _layers.BeginRender(layer, _device, _viewport, fp, ImageDrawer.IsOpaque(head) && head.Alpha * alpha >= 0.999f, _frame);
        _batcher.TargetSize = (_viewport.Width, _viewport.Height);
        _batcher.Reset(new Rectangle(0, 0, _viewport.Width, _viewport.Height));
        _batcher.Begin();
        var shifted = m * Matrix3x2.CreateTranslation(-_viewport.X, -_viewport.Y);
        for (int i = first; i < first + count; i++) DrawNode(siblings[i], shifted, alpha);
        _batcher.End();
    }

    public void Dispose()
    {
        _device.DeviceReset -= OnDeviceReset;
        _scene?.Dispose();
        _images.DisposePictures();
        _layers.Dispose();
        Art.Dispose();
        _batcher.Dispose();
    }
}
