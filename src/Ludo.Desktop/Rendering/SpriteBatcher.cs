using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// The drawing state shared by every drawer: one SpriteBatch with premultiplied blending, the scissor rectangle and
/// its stack of nested clips, the render target being drawn into, and the textured fan for partial fills. While
/// <see cref="DryRun"/> is set nothing reaches the device (a walk that only notes which pictures are needed).
/// </summary>
public sealed class SpriteBatcher : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly BasicEffect _fanEffect;
    private readonly RasterizerState _scissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Rectangle[] _clipStack = new Rectangle[16];
    private int _clipDepth;
    private Rectangle _clip;
    private bool _inBatch;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.LinearClamp;

    public SpriteBatcher(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public GraphicsDevice Device => _device;
    /// <summary>The batch to hand to text drawing; valid between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public SpriteBatch Batch => _batch;
    public bool DryRun { get; set; }
    public Rectangle Clip => _clip;
    public bool InBatch => _inBatch;
    /// <summary>Pixel size of what is drawn into: the back buffer or a layer's texture.</summary>
    public (int Width, int Height) TargetSize { get; set; } = (1, 1);

    /// <summary>Starts a frame (or a render-target pass) clipped to <paramref name="clip"/>, with no nested clips.</summary>
    public void Reset(Rectangle clip)
    {
        _clip = clip;
        _clipDepth = 0;
        _blend = BlendState.AlphaBlend;
        _sampler = SamplerState.LinearClamp;
    }

    public void Begin()
    {
        if (DryRun) return;
        _device.ScissorRectangle = _clip;
        _batch.Begin(SpriteSortMode.Deferred, _blend, _sampler, DepthStencilState.None, _scissorOn);
        _inBatch = true;
    }

    public void End()
    {
        if (DryRun || !_inBatch) return;
        _batch.End();
        _inBatch = false;
    }

    /// <summary>Closes the batch after a failed frame, so the next frame can begin again.</summary>
    public void Abandon()
    {
        if (!_inBatch) return;
        _inBatch = false;
        try { _batch.End(); } catch (InvalidOperationException) { }
    }

    public void PushClip(Rectangle r)
    {
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = _clip;
        var next = Rectangle.Intersect(_clip, r);
        if (next == _clip) return;
        End();
        _clip = next;
        Begin();
    }

    public void PopClip()
    {
        var previous = _clipStack[--_clipDepth];
        if (previous == _clip) return;
        End();
        _clip = previous;
        Begin();
    }

    /// <summary>
    /// Copies a texture onto a whole-pixel rectangle. Opaque copies skip blending altogether, which on a software
    /// rasteriser costs a fraction of a blended fill.
    /// </summary>
    public void Blit(Texture2D tex, Rectangle target, XColor color, bool opaque)
    {
        if (DryRun) return;
        End();
        var blend = _blend;
        _blend = opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        _sampler = SamplerState.PointClamp;
        Begin();
        _batch.Draw(tex, target, color);
        End();
        _blend = blend;
        _sampler = SamplerState.LinearClamp;
        Begin();
    }

    /// <summary>Draws a texture over a local rectangle of a node; unrotated quads snap to whole pixels.</summary>
    public void DrawQuad(Texture2D tex, in Matrix3x2 m, Vector2 min, Vector2 size, XColor color)
    {
        if (DryRun) return;
        if (DrawMath.IsSkewed(m))
        {
            DrawSkewedQuad(tex, m, min, size, color);
            return;
        }
        DrawMath.Decompose(m, out float rot, out float sx, out float sy);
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

    private readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[6];

    /// <summary>
    /// A quad whose transform shears it (a node tipped about two axes at once, seen straight on): the sprite batch
    /// only draws rotated rectangles, so the quad goes out as two triangles.
    /// </summary>
    private void DrawSkewedQuad(Texture2D tex, in Matrix3x2 m, Vector2 min, Vector2 size, XColor color)
    {
        var max = min + size;
        var tl = new VertexPositionColorTexture(new Vector3(min.X, min.Y, 0), color, new XVector2(0, 0));
        var tr = new VertexPositionColorTexture(new Vector3(max.X, min.Y, 0), color, new XVector2(1, 0));
        var br = new VertexPositionColorTexture(new Vector3(max.X, max.Y, 0), color, new XVector2(1, 1));
        var bl = new VertexPositionColorTexture(new Vector3(min.X, max.Y, 0), color, new XVector2(0, 1));
        _quad[0] = tl; _quad[1] = tr; _quad[2] = br;
        _quad[3] = tl; _quad[4] = br; _quad[5] = bl;
        DrawTriangles(_quad, 6, m, tex);
    }

    /// <summary>Draws textured triangles in a node's local space, outside the sprite batch (which only draws quads).</summary>
    public void DrawTriangles(VertexPositionColorTexture[] vertices, int count, in Matrix3x2 m, Texture2D tex)
    {
        if (DryRun || count < 3) return;
        End();
        var (w, h) = TargetSize;
        _fanEffect.World = new Matrix(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        _fanEffect.View = Matrix.Identity;
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, w, h, 0, 0, 1);
        _fanEffect.Texture = tex;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _scissorOn;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.ScissorRectangle = _clip;
        foreach (var pass in _fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, count / 3);
        }
        Begin();
    }

    public void Dispose()
    {
        _fanEffect.Dispose();
        _scissorOn.Dispose();
        _batch.Dispose();
    }
}
