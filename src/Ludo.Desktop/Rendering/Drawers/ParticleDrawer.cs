using Ludo.Desktop.Rendering.Art;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Microsoft.Xna.Framework;
using Ludo.Engine.Widgets;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Rendering.Drawers;

/// <summary>Particles: each live one as its sprite, shrinking a little and fading out over its life.</summary>
public sealed class ParticleDrawer : INodeDrawer
{
    public bool AddTo(ref Fingerprint fp, Node node, double realTime)
    {
        var e = (ParticleEmitter)node;
        fp.Add(e.Sprite);
        fp.Add(e.Color);
        fp.Add(e.StartSize);
        if (e.Color.A == 0) return false;
        var particles = e.Particles;
        for (int i = 0; i < particles.Length; i++)
            if (particles[i].Alive && particles[i].Life > 0) return true;
        return false;
    }

    /// <summary>The live particles, wherever they have flown (they are not held to the emitter's rectangle).</summary>
    public Rectangle Bounds(Node node, in Matrix3x2 m, float viewScale, ITextMeasure measure)
    {
        var e = (ParticleEmitter)node;
        var r = Rectangle.Empty;
        if (e.Color.A == 0) return r;
        var particles = e.Particles;
        bool any = false;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive || p.Life <= 0) continue;
            var half = new Vector2(p.Size / 2);
            var b = DrawMath.Bounds(m, p.Position - half, p.Position + half);
            r = any ? Rectangle.Union(r, b) : b;
            any = true;
        }
        if (any) r.Inflate(2, 2);
        return r;
    }

    public void Draw(Node node, in Matrix3x2 m, float alpha, DrawContext ctx)
    {
        var e = (ParticleEmitter)node;
        if (e.Color.A == 0) return;
        var kind = ArtKind.Circle;
        if (e.Sprite != null && !SpriteArt.TryGetKind(e.Sprite, out kind))
        {
            ctx.ReportUnknownSprite(e.Sprite);
            kind = ArtKind.Circle;
        }
        int px = ctx.Px(Math.Max(1, e.StartSize));
        var tex = ctx.Art.Get(kind, px, px, 0);
        var particles = e.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive || p.Life <= 0) continue;
            float t = Math.Clamp(p.Age / p.Life, 0, 1);
            float size = p.Size * (1 - 0.45f * t);
            var half = new Vector2(size / 2);
            ctx.Batcher.DrawQuad(tex, m, p.Position - half, new Vector2(size), DrawMath.Premultiply(e.Color, alpha * (1 - t * t)));
        }
    }
}
