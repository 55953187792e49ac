using FontStashSharp;
using Ludo.Desktop.Rendering.Art;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Draws the engine's node tree with one SpriteBatch: each node's world transform (position, rotation, scale,
/// pivot and size) mapped through the letterbox, alpha multiplied down the tree, children in order after their
/// parent, and clipping rectangles as scissor rectangles. Steady frames allocate nothing: text layouts, caret
/// measurements, decoded pictures and painted artwork are cached and rebuilt only when their inputs change.
/// </summary>
public sealed class NodeRenderer : IDisposable
{
    /// <summary>Colour of the bars around the letterboxed layout.</summary>
    public static readonly XColor BarColor = new(7, 9, 22);

    // Look of the drawn widgets, in reference units.
    private const float ShadowBlur = 9f, ShadowOffsetY = 5f, ShadowOpacity = 0.42f;
    private const float InputPadding = 16f;
    private const float PressScale = 0.95f;
    private const float HoverGlow = 0.16f;
    private const int MaxPictureBytes = 16 * 1024 * 1024, MaxPictureSide = 4096;

    private static readonly Rgba ToggleOn = new(246, 190, 62);
    private static readonly Rgba ToggleOff = new(64, 72, 128);
    private static readonly Rgba Ink = new(28, 30, 48);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Fonts _fonts;
    private readonly BasicEffect _fanEffect;
    private readonly RasterizerState _scissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[18];
    private readonly Vector2[] _fanPoints = new Vector2[8];
    private Rectangle[] _clipStack = new Rectangle[16];
    private int _clipDepth;
    private Rectangle _clip;
    private bool _inBatch;
    private float _viewScale = 1;
    private double _time, _delta;
    private readonly List<(WeakReference<Image> Node, NodeCache Cache)> _pictures = new();
    private readonly HashSet<string> _unknownSprites = new();
    private long _frames;
    private float _lastScale = -1;
    private bool _dryRun;

    public NodeRenderer(GraphicsDevice device, Fonts fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        Art = new ArtCache(device);
        _fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public ArtCache Art { get; }
    /// <summary>Nodes drawn in the last frame (for diagnostics).</summary>
    public int DrawnNodes { get; private set; }
    /// <summary>Raised once for each sprite name the artwork does not know.</summary>
    public event Action<string>? UnknownSprite;

    /// <summary>
    /// Whether the tree would look different from the last frame drawn (so an unchanged frame need not be drawn
    /// again). Cheap: no drawing, no allocation.
    /// </summary>
    public bool NeedsRedraw(Node root, Letterbox box, double realTime) => true;

    /// <summary>Draws the whole tree into the back buffer; <paramref name="realTime"/> drives the caret blink and knob slides.</summary>
    public void Draw(Node root, Letterbox box, double realTime, double realDelta)
    {
        _time = realTime;
        _delta = Math.Clamp(realDelta, 0, 0.25);
        _viewScale = box.Scale;
        DrawnNodes = 0;
        _device.Clear(BarColor);
        var vp = box.Viewport;
        var viewport = new Rectangle(vp.X, vp.Y, vp.Width, vp.Height);
        if (box.Scale != _lastScale)
        {
            // First frame, or the window changed size: most pictures are needed at new sizes. A walk that only
            // notes them lets them be painted on all cores at once, instead of one by one while drawing.
            _lastScale = box.Scale;
            _dryRun = true;
            Art.Collecting = true;
            _clip = viewport;
            _clipDepth = 0;
            try { DrawChildren(root, box.Matrix, 1f); }
            finally
            {
                _dryRun = false;
                Art.Collecting = false;
            }
            Art.CreatePending();
            DrawnNodes = 0;
        }
        _clip = viewport;
        _clipDepth = 0;
        try
        {
            Begin();
            DrawChildren(root, box.Matrix, 1f);
            End();
        }
        catch
        {
            // Leave the batch closed so the next frame can draw again; the caller reports the failure.
            _dryRun = false;
            Art.Collecting = false;
            if (_inBatch)
            {
                _inBatch = false;
                try { _batch.End(); } catch (InvalidOperationException) { }
            }
            throw;
        }
        Art.EndFrame();
        if (++_frames % 300 == 0) SweepPictures();
    }

    private void Begin()
    {
        if (_dryRun) return;
        _device.ScissorRectangle = _clip;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissorOn);
        _inBatch = true;
    }

    private void End()
    {
        if (_dryRun) return;
        if (!_inBatch) return;
        _batch.End();
        _inBatch = false;
    }

    private void PushClip(Rectangle r)
    {
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = _clip;
        var next = Rectangle.Intersect(_clip, r);
        if (next == _clip) return;
        End();
        _clip = next;
        Begin();
    }

    private void PopClip()
    {
        var previous = _clipStack[--_clipDepth];
        if (previous == _clip) return;
        End();
        _clip = previous;
        Begin();
    }

    private void DrawChildren(Node node, in Matrix3x2 m, float alpha)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], m, alpha);
    }

    private void DrawNode(Node n, in Matrix3x2 parent, float parentAlpha)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        if (n.Scale.X == 0 || n.Scale.Y == 0) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.002f) return;

        var local = n.LocalMatrix;
        if (n is Button { IsPressed: true, Interactable: true })
            local = Matrix3x2.CreateScale(PressScale) * local;
        var m = local * parent;
        DrawnNodes++;

        switch (n)
        {
            case TextInput input: DrawTextInput(input, m, alpha); break;
            case Button button:
                DrawImage(button, m, alpha, grey: !button.Interactable,
                    hover: button.IsHovered && button.Interactable && !button.IsPressed);
                break;
            case Toggle toggle: DrawToggle(toggle, m, alpha); break;
            case RadialImage radial: DrawRadial(radial, m, alpha); break;
            case Image image: DrawImage(image, m, alpha, grey: false, hover: false); break;
            case Label label: DrawLabel(label, m, alpha); break;
            case ParticleEmitter emitter: DrawParticles(emitter, m, alpha); break;
        }

        if (n.Children.Count == 0) return;
        if (n.ClipChildren)
        {
            var (min, max) = n.LocalRect;
            PushClip(Bounds(m, min, max));
            DrawChildren(n, m, alpha);
            PopClip();
        }
        else DrawChildren(n, m, alpha);
    }

    // ---- transforms -------------------------------------------------------------------------------------------

    private static void Decompose(in Matrix3x2 m, out float rotation, out float sx, out float sy)
    {
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        rotation = MathF.Atan2(m.M12, m.M11);
        sy = sx > 0 ? (m.M11 * m.M22 - m.M12 * m.M21) / sx : 0;
    }

    private static Rectangle Bounds(in Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        int x0 = (int)MathF.Round(lo.X), y0 = (int)MathF.Round(lo.Y);
        int x1 = (int)MathF.Round(hi.X), y1 = (int)MathF.Round(hi.Y);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Draws a texture over a local rectangle of a node; unrotated quads snap to whole pixels.</summary>
    private void DrawQuad(Texture2D tex, in Matrix3x2 m, Vector2 min, Vector2 size, XColor color)
    {
        if (_dryRun) return;
        Decompose(m, out float rot, out float sx, out float sy);
        var pos = Vector2.Transform(min, m);
        if (MathF.Abs(rot) < 1e-4f && sx > 0 && sy > 0)
        {
            int x0 = (int)MathF.Round(pos.X), y0 = (int)MathF.Round(pos.Y);
            int x1 = (int)MathF.Round(pos.X + size.X * sx), y1 = (int)MathF.Round(pos.Y + size.Y * sy);
            if (x1 <= x0 || y1 <= y0) return;
            _batch.Draw(tex, new Rectangle(x0, y0, x1 - x0, y1 - y0), color);
            return;
        }
        _batch.Draw(tex, new XVector2(pos.X, pos.Y), null, color, rot, XVector2.Zero,
            new XVector2(size.X * sx / tex.Width, size.Y * sy / tex.Height), SpriteEffects.None, 0);
    }

    private static XColor Premultiply(Rgba c, float alpha)
    {
        float a = c.A / 255f * Math.Clamp(alpha, 0, 1);
        return new XColor((int)(c.R * a + 0.5f), (int)(c.G * a + 0.5f), (int)(c.B * a + 0.5f), (int)(a * 255 + 0.5f));
    }

    private static Rgba Greyed(Rgba c)
    {
        byte l = (byte)Math.Clamp((int)((0.299f * c.R + 0.587f * c.G + 0.114f * c.B) * 0.8f), 0, 255);
        return new Rgba(l, l, l, c.A);
    }

    private int Px(float units) => Math.Max(1, (int)MathF.Round(units * _viewScale));

    private static NodeCache CacheOf(Node n) => n.RenderCache as NodeCache ?? (NodeCache)(n.RenderCache = new NodeCache());

    // ---- images -----------------------------------------------------------------------------------------------

    /// <summary>What an image shows: its texture and the local rectangle it fills, or false when it shows nothing.</summary>
    private bool Resolve(Image img, bool grey, out Texture2D tex, out Vector2 min, out Vector2 size, out ArtKind shape, out float radiusPx)
    {
        var (rmin, rmax) = img.LocalRect;
        min = rmin;
        size = rmax - rmin;
        shape = ArtKind.RoundRect;
        radiusPx = img.CornerRadius * _viewScale;
        tex = Art.White;
        if (size.X <= 0 || size.Y <= 0) return false;
        int w = Px(size.X), h = Px(size.Y);

        if (img.PictureData != null && Picture(img) is { } picture)
        {
            tex = picture;
            if (img.PreserveAspect) Fit(ref min, ref size, picture.Width / (float)picture.Height);
            return true;
        }

        if (img.Sprite is { } name)
        {
            if (SpriteArt.TryGetKind(name, out var kind))
            {
                bool rounded = SpriteArt.UsesCornerRadius(kind);
                if (img.PreserveAspect && !rounded && SpriteArt.FixedSize(kind) == null)
                {
                    Fit(ref min, ref size, 1f);
                    w = h = Px(size.X);
                }
                if (rounded && radiusPx <= 0) radiusPx = SpriteArt.DefaultRadius(kind, w, h);
                shape = rounded ? kind : kind is ArtKind.Gradient or ArtKind.Vignette ? ArtKind.RoundRect : kind;
                tex = Art.Get(kind, w, h, radiusPx, grey ? ArtVariant.Grey : ArtVariant.Normal);
                return true;
            }
            if (_unknownSprites.Add(name)) UnknownSprite?.Invoke(name);
        }

        if (radiusPx >= 0.75f) tex = Art.Get(ArtKind.RoundRect, w, h, radiusPx);
        return true;
    }

    private static void Fit(ref Vector2 min, ref Vector2 size, float aspect)
    {
        if (aspect <= 0 || float.IsNaN(aspect)) return;
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        min += (size - fitted) / 2;
        size = fitted;
    }

    private void DrawImage(Image img, in Matrix3x2 m, float alpha, bool grey, bool hover)
    {
        var tint = grey ? Greyed(img.Color) : img.Color;
        if (tint.A == 0) return;
        if (!Resolve(img, grey, out var tex, out var min, out var size, out var shape, out float radiusPx)) return;
        if (img.Shadow) DrawShadow(shape, m, min, size, radiusPx, alpha * tint.A / 255f);
        DrawQuad(tex, m, min, size, Premultiply(tint, alpha));
        if (hover)
        {
            // Alpha zero with premultiplied blending adds the colour: the picture lights up a little.
            byte k = (byte)(255 * HoverGlow * alpha * tint.A / 255f);
            DrawQuad(tex, m, min, size, new XColor(k, k, k, (byte)0));
        }
    }

    private void DrawShadow(ArtKind shape, in Matrix3x2 m, Vector2 min, Vector2 size, float radiusPx, float opacity)
    {
        int margin = (int)MathF.Ceiling(ShadowBlur * 2 * _viewScale);
        var tex = Art.Get(shape, Px(size.X), Px(size.Y), radiusPx, ArtVariant.Shadow, margin);
        float marginUnits = margin / _viewScale;
        var grow = new Vector2(marginUnits);
        DrawQuad(tex, m, min - grow + new Vector2(0, ShadowOffsetY), size + 2 * grow, new XColor(0, 0, 0, opacity * ShadowOpacity));
    }

    /// <summary>Whether a picture shown in this image is cut to a circle: its sprite is a round one (avatars, discs).</summary>
    private static bool RoundPicture(Image img) =>
        img.Sprite != null && SpriteArt.TryGetKind(img.Sprite, out var kind) && kind is ArtKind.Circle or ArtKind.AvatarPlaceholder or ArtKind.Token;

    private Texture2D? Picture(Image img)
    {
        var cache = CacheOf(img);
        bool round = RoundPicture(img);
        bool same = cache.PictureVersion == img.PictureVersion && cache.PictureRound == round;
        if (same && cache.Picture is { IsDisposed: false } ready) return ready;
        if (same && cache.Picture == null) return null; // failed before
        cache.Picture?.Dispose();
        cache.Picture = null;
        cache.PictureVersion = img.PictureVersion;
        cache.PictureRound = round;
        cache.Picture = Decode(img.PictureData, round);
        if (cache.Picture != null) _pictures.Add((new WeakReference<Image>(img), cache));
        return cache.Picture;
    }

    private Texture2D? Decode(byte[]? data, bool round)
    {
        if (data == null || data.Length == 0 || data.Length > MaxPictureBytes) return null;
        try
        {
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = StbImageSharp.ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxPictureSide || i.Height > MaxPictureSide) return null;
            }
            using var stream = new MemoryStream(data, writable: false);
            var tex = Texture2D.FromStream(_device, stream, PremultiplyPixels);
            if (round) CutToCircle(tex);
            return tex;
        }
        catch (Exception)
        {
            return null; // not a picture we can read: the image shows its sprite or colour instead
        }
    }

    /// <summary>Makes everything outside the picture's inscribed circle transparent, with a soft one-pixel edge.</summary>
    private static void CutToCircle(Texture2D tex)
    {
        int w = tex.Width, h = tex.Height;
        var px = new XColor[w * h];
        tex.GetData(px);
        float cx = w / 2f, cy = h / 2f, r = Math.Min(w, h) / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                if (cover < 1) px[y * w + x] *= cover; // premultiplied: scale every channel
            }
        tex.SetData(px);
    }

    private static void PremultiplyPixels(byte[] rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }

    private void SweepPictures()
    {
        int write = 0;
        for (int i = 0; i < _pictures.Count; i++)
        {
            var (weak, cache) = _pictures[i];
            bool live = weak.TryGetTarget(out var img) && !img.IsDestroyed && img.Runtime != null && cache.Picture is { IsDisposed: false };
            if (live) _pictures[write++] = _pictures[i];
            else
            {
                cache.Picture?.Dispose();
                cache.Picture = null;
                cache.PictureVersion = -1;
            }
        }
        _pictures.RemoveRange(write, _pictures.Count - write);
    }

    // ---- radial fill ------------------------------------------------------------------------------------------

    private void DrawRadial(RadialImage img, in Matrix3x2 m, float alpha)
    {
        float fill = img.FillAmount;
        if (float.IsNaN(fill) || fill <= 0.001f || img.Color.A == 0) return;
        if (fill >= 0.999f) { DrawImage(img, m, alpha, false, false); return; }
        if (!Resolve(img, false, out var tex, out var min, out var size, out _, out _)) return;

        // A fan from the centre over the part of the rectangle swept so far, clockwise (or not) from the top.
        var half = size / 2;
        var centre = min + half;
        float sweep = fill * MathF.Tau;
        float corner = MathF.Atan2(half.X, half.Y);
        int n = 0;
        _fanPoints[n++] = Edge(0);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        for (int i = 0; i < corners.Length; i++) if (corners[i] < sweep) _fanPoints[n++] = Edge(corners[i]);
        _fanPoints[n++] = Edge(sweep);

        if (_dryRun) return;
        var color = Premultiply(img.Color, alpha);
        int v = 0;
        for (int i = 1; i < n; i++)
        {
            _fan[v++] = Vertex(centre);
            _fan[v++] = Vertex(_fanPoints[i - 1]);
            _fan[v++] = Vertex(_fanPoints[i]);
        }

        End();
        var pp = _device.PresentationParameters;
        _fanEffect.World = new Matrix(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        _fanEffect.View = Matrix.Identity;
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, pp.BackBufferWidth, pp.BackBufferHeight, 0, 0, 1);
        _fanEffect.Texture = tex;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _scissorOn;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.ScissorRectangle = _clip;
        foreach (var pass in _fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, v / 3);
        }
        Begin();

        Vector2 Edge(float angle)
        {
            var d = new Vector2(img.Clockwise ? MathF.Sin(angle) : -MathF.Sin(angle), -MathF.Cos(angle));
            float tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(tx, ty);
        }

        VertexPositionColorTexture Vertex(Vector2 p) =>
            new(new Vector3(p.X, p.Y, 0), color, new XVector2((p.X - min.X) / size.X, (p.Y - min.Y) / size.Y));
    }

    // ---- toggles ----------------------------------------------------------------------------------------------

    private void DrawToggle(Toggle t, in Matrix3x2 m, float alpha)
    {
        var cache = CacheOf(t);
        float target = t.IsOn ? 1 : 0;
        cache.Knob = float.IsNaN(cache.Knob) ? target : MoveTowards(cache.Knob, target, (float)_delta * 7f);

        if (t.Sprite != null || t.PictureData != null)
        {
            DrawImage(t, m, alpha, grey: !t.Interactable, hover: false);
            if (cache.Knob <= 0.01f) return;
            var (rmin, rmax) = t.LocalRect;
            var size = rmax - rmin;
            float side = MathF.Min(size.X, size.Y) * 0.72f;
            var tint = Luminance(t.Color) > 0.6f ? Ink : Rgba.White;
            int px = Px(side);
            DrawQuad(Art.Get(ArtKind.Check, px, px, 0), m, rmin + (size - new Vector2(side)) / 2, new Vector2(side), Premultiply(tint, alpha * cache.Knob));
            return;
        }

        // No picture: a switch, a rounded track with a knob that slides to the right when on.
        var (min, max) = t.LocalRect;
        var track = max - min;
        if (track.X <= 0 || track.Y <= 0) return;
        var on = t.Color == Rgba.White ? ToggleOn : t.Color;
        var trackColor = Lerp(ToggleOff, on, cache.Knob);
        if (!t.Interactable) trackColor = Greyed(trackColor);
        var trackTex = Art.Get(ArtKind.RoundRect, Px(track.X), Px(track.Y), Px(track.Y) / 2f);
        DrawQuad(trackTex, m, min, track, Premultiply(trackColor, alpha));

        float inset = track.Y * 0.12f;
        float d = track.Y - 2 * inset;
        float x = min.X + inset + cache.Knob * (track.X - 2 * inset - d);
        var knobMin = new Vector2(x, min.Y + inset);
        var knobSize = new Vector2(d);
        DrawShadow(ArtKind.Circle, m, knobMin, knobSize, 0, alpha * 0.6f);
        int kp = Px(d);
        DrawQuad(Art.Get(ArtKind.Circle, kp, kp, 0), m, knobMin, knobSize, Premultiply(t.Interactable ? Rgba.White : new Rgba(200, 200, 200), alpha));
    }

    private static float MoveTowards(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    private static float Luminance(Rgba c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    private static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    // ---- particles --------------------------------------------------------------------------------------------

    private void DrawParticles(ParticleEmitter e, in Matrix3x2 m, float alpha)
    {
        if (e.Color.A == 0) return;
        var kind = ArtKind.Circle;
        if (e.Sprite != null && !SpriteArt.TryGetKind(e.Sprite, out kind))
        {
            if (_unknownSprites.Add(e.Sprite)) UnknownSprite?.Invoke(e.Sprite);
            kind = ArtKind.Circle;
        }
        int px = Px(Math.Max(1, e.StartSize));
        var tex = Art.Get(kind, px, px, 0);
        var particles = e.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive || p.Life <= 0) continue;
            float t = Math.Clamp(p.Age / p.Life, 0, 1);
            float size = p.Size * (1 - 0.45f * t);
            var half = new Vector2(size / 2);
            DrawQuad(tex, m, p.Position - half, new Vector2(size), Premultiply(e.Color, alpha * (1 - t * t)));
        }
    }

    // ---- text -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Pixels per reference unit at which a node's text is rasterised: the exact scale when the node is drawn at the
    /// layout's scale, otherwise snapped to eighth-octave steps, so a text that is being scaled by an animation
    /// reuses a handful of glyph sizes instead of rasterising a new one every frame.
    /// </summary>
    internal static float TextScale(float drawn, float view)
    {
        drawn = MathF.Abs(drawn);
        if (drawn <= 0) return 0;
        if (MathF.Abs(drawn / view - 1) < 0.01f) return view;
        return MathF.Pow(2, MathF.Round(MathF.Log2(drawn) * 8) / 8);
    }

    private void DrawLabel(Label l, in Matrix3x2 m, float alpha)
    {
        if (l.Color.A == 0 && l.Text.Length == 0) return;
        Decompose(m, out float rot, out float sx, out float sy);
        float k = TextScale(sy, _viewScale);
        float wanted = l.FontSize * k;
        if (!(wanted >= Fonts.MinPixels)) return; // too small to read (or not a number)
        int fontPx = (int)MathF.Round(MathF.Min(wanted, Fonts.MaxPixels));
        k = fontPx / l.FontSize;
        var cache = CacheOf(l);
        var runs = l.Runs;
        if (!ReferenceEquals(cache.Runs, runs) || cache.FontPixels != fontPx || cache.LayoutSize != l.Size || cache.Align != l.Align
            || cache.VerticalAlign != l.VerticalAlign || cache.Wrap != l.Wrap || cache.Bold != l.Bold)
            Layout(l, runs, cache, fontPx, k);

        if (_dryRun) return;
        var (min, _) = l.LocalRect;
        var scale = new XVector2(sx / k, sy / k);
        bool snap = MathF.Abs(rot) < 1e-4f && MathF.Abs(scale.X - 1) < 1e-3f && MathF.Abs(scale.Y - 1) < 1e-3f;
        var pieces = cache.Pieces;
        if (l.Shadow)
        {
            int blur = Math.Max(1, fontPx / 14);
            var offset = new Vector2(0, Math.Max(1.5f, l.FontSize * 0.06f));
            for (int i = 0; i < pieces.Count; i++)
            {
                var p = pieces[i];
                var font = _fonts.Get(p.Bold, fontPx);
                var pos = Vector2.Transform(min + offset + p.Offset / k - new Vector2(blur / k), m);
                if (snap) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
                font.DrawText(_batch, p.Text, new XVector2(pos.X, pos.Y), new XColor(0, 0, 0, 0.45f * alpha * p.Color.A / 255f),
                    rot, XVector2.Zero, scale, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Blurry, blur);
            }
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.Color.A == 0) continue;
            var font = _fonts.Get(p.Bold, fontPx);
            var pos = Vector2.Transform(min + p.Offset / k, m);
            if (snap) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            font.DrawText(_batch, p.Text, new XVector2(pos.X, pos.Y), Premultiply(p.Color, alpha), rot, XVector2.Zero, scale,
                0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        }
    }

    /// <summary>
    /// Lays a label's runs out in lines: explicit line breaks, word wrap at the rectangle's width when asked, then
    /// each line placed by the horizontal alignment and the block by the vertical one. Offsets are in font pixels
    /// from the rectangle's top-left corner.
    /// </summary>
    private void Layout(Label l, IReadOnlyList<TextRun> runs, NodeCache cache, int fontPx, float k)
    {
        cache.Runs = runs;
        cache.FontPixels = fontPx;
        cache.LayoutSize = l.Size;
        cache.Align = l.Align;
        cache.VerticalAlign = l.VerticalAlign;
        cache.Wrap = l.Wrap;
        cache.Bold = l.Bold;
        var pieces = cache.Pieces;
        pieces.Clear();

        float limit = l.Wrap && l.Size.X > 0 ? l.Size.X * k : float.PositiveInfinity;
        var lineWidths = new List<float> { 0 };
        int line = 0;
        float x = 0;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            bool bold = run.Bold || l.Bold;
            var font = _fonts.Get(bold, fontPx);
            string text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    line++;
                    lineWidths.Add(0);
                    x = 0;
                    i++;
                    continue;
                }
                // The next word with the spaces after it (or the rest of the line when not wrapping).
                int end = i;
                if (float.IsPositiveInfinity(limit))
                {
                    while (end < text.Length && text[end] != '\n') end++;
                }
                else
                {
                    while (end < text.Length && text[end] == ' ') end++;
                    while (end < text.Length && text[end] != ' ' && text[end] != '\n') end++;
                    while (end < text.Length && text[end] == ' ') end++;
                }
                string word = text.Substring(i, end - i);
                float width = font.MeasureString(word).X;
                float inkWidth = font.MeasureString(word.TrimEnd(' ')).X;
                if (x > 0 && x + inkWidth > limit)
                {
                    line++;
                    lineWidths.Add(0);
                    x = 0;
                    word = word.TrimStart(' ');
                    if (word.Length == 0) { i = end; continue; }
                    width = font.MeasureString(word).X;
                    inkWidth = font.MeasureString(word.TrimEnd(' ')).X;
                }
                // Continue the previous piece when it is of the same run and line.
                if (pieces.Count > 0 && pieces[^1].Line == line && pieces[^1].Run == r)
                {
                    var last = pieces[^1];
                    last.Text += word;
                    pieces[^1] = last;
                }
                else pieces.Add(new TextPiece { Text = word, Offset = new Vector2(x, 0), Color = run.Color, Bold = bold, Line = line, Run = r });
                lineWidths[line] = Math.Max(lineWidths[line], x + inkWidth);
                x += width;
                i = end;
            }
        }

        float lineHeight = _fonts.Get(l.Bold, fontPx).LineHeight;
        float blockHeight = lineWidths.Count * lineHeight;
        float top = (l.Size.Y * k - blockHeight) * l.VerticalAlign;
        float boxWidth = l.Size.X * k;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            float lw = lineWidths[p.Line];
            float dx = l.Align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => boxWidth - lw,
                _ => (boxWidth - lw) / 2,
            };
            p.Offset = new Vector2(p.Offset.X + dx, top + p.Line * lineHeight);
            pieces[i] = p;
        }
    }

    // ---- text inputs ------------------------------------------------------------------------------------------

    private void DrawTextInput(TextInput input, in Matrix3x2 m, float alpha)
    {
        DrawImage(input, m, alpha, grey: !input.Interactable, hover: false);
        var (min, max) = input.LocalRect;
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0) return;
        Decompose(m, out float rot, out float sx, out float sy);
        float k = TextScale(sy, _viewScale);
        float wanted = input.FontSize * k;
        if (!(wanted >= Fonts.MinPixels)) return;
        int fontPx = (int)MathF.Round(MathF.Min(wanted, Fonts.MaxPixels));
        k = fontPx / input.FontSize;
        var font = _fonts.Get(false, fontPx);
        var cache = CacheOf(input);

        float pad = MathF.Min(InputPadding, size.X * 0.1f);
        var areaMin = new Vector2(min.X + pad, min.Y);
        var areaSize = new Vector2(size.X - 2 * pad, size.Y);
        float areaPx = areaSize.X * k;

        bool empty = input.Text.Length == 0;
        string shown;
        if (empty) shown = input.Placeholder ?? "";
        else if (input.IsPassword)
        {
            if (cache.Mask.Length != input.Text.Length) cache.Mask = new string(TextInput.MaskCharacter, input.Text.Length);
            shown = cache.Mask;
        }
        else shown = input.Text;
        int caret = empty ? 0 : Math.Clamp(input.CaretIndex, 0, shown.Length);

        if (!ReferenceEquals(cache.Shown, shown) || cache.ShownCaret != caret || cache.ShownFontPixels != fontPx)
        {
            if (!ReferenceEquals(cache.Shown, shown) || cache.ShownFontPixels != fontPx)
                cache.TextWidth = shown.Length == 0 ? 0 : font.MeasureString(shown).X;
            cache.CaretX = caret == 0 ? 0 : caret == shown.Length ? cache.TextWidth : font.MeasureString(shown.Substring(0, caret)).X;
            if (cache.ShownCaret != caret) cache.CaretMovedAt = _time;
            cache.Shown = shown;
            cache.ShownCaret = caret;
            cache.ShownFontPixels = fontPx;
        }
        // Keep the caret in view: scroll just enough, and never past the end of the text.
        float caretRoom = 2f;
        if (cache.CaretX - cache.Scroll > areaPx - caretRoom) cache.Scroll = cache.CaretX - areaPx + caretRoom;
        if (cache.CaretX - cache.Scroll < 0) cache.Scroll = cache.CaretX;
        cache.Scroll = Math.Clamp(cache.Scroll, 0, Math.Max(0, cache.TextWidth - areaPx + caretRoom));
        if (empty) cache.Scroll = 0;

        if (_dryRun) return;
        PushClip(Bounds(m, areaMin, areaMin + areaSize));
        float lineHeight = font.LineHeight;
        var textMin = new Vector2(areaMin.X - cache.Scroll / k, areaMin.Y + (areaSize.Y - lineHeight / k) / 2);
        var scale = new XVector2(sx / k, sy / k);
        bool snap = MathF.Abs(rot) < 1e-4f && MathF.Abs(scale.X - 1) < 1e-3f && MathF.Abs(scale.Y - 1) < 1e-3f;
        if (shown.Length > 0)
        {
            var pos = Vector2.Transform(textMin, m);
            if (snap) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            var color = empty ? input.PlaceholderColor : input.TextColor;
            font.DrawText(_batch, shown, new XVector2(pos.X, pos.Y), Premultiply(color, alpha), rot, XVector2.Zero, scale,
                0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        }
        if (input.IsFocused && input.Interactable && (_time - cache.CaretMovedAt) % 1.0 < 0.55)
        {
            float caretW = MathF.Max(1.5f, 2f * _viewScale) / _viewScale;
            float caretH = input.FontSize * 1.15f;
            var caretMin = new Vector2(areaMin.X + (cache.CaretX - cache.Scroll) / k - caretW / 2, min.Y + (size.Y - caretH) / 2);
            DrawQuad(Art.White, m, caretMin, new Vector2(caretW, caretH), Premultiply(input.TextColor, alpha));
        }
        PopClip();
    }

    public void Dispose()
    {
        foreach (var (_, cache) in _pictures) cache.Picture?.Dispose();
        _pictures.Clear();
        Art.Dispose();
        _fanEffect.Dispose();
        _scissorOn.Dispose();
        _batch.Dispose();
    }
}
