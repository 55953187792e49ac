using Ludo.Desktop.Rendering.Art;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Nodes;
using Microsoft.Xna.Framework;
using Ludo.Engine.Widgets;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Rendering.Drawers;

/// <summary>
/// Particles: each live one as its sprite, shrinking a little and fading out over its life. Confetti pieces also
/// spin and flutter (their width swings as if the paper turned edge-on), each at its own pace.
/// </summary>
public sealed class ParticleDrawer : INodeDrawer
{
    /// <summary>Whether particles of this picture spin and flutter as they fall.</summary>
    public static bool Flutters(string? sprite) =>
        sprite != null && SpriteArt.TryGetKind(sprite, out var kind) && kind is ArtKind.ConfettiStrip or ArtKind.ConfettiCurl or ArtKind.ConfettiDisc;

    /// <summary>
    /// A fluttering piece's turn (radians) and the share of its width seen, from its place in the pool and its age:
    /// no state is kept, so a piece looks the same however often it is drawn.
    /// </summary>
    public static (float Angle, float Width) Flutter(int index, float age)
    {
        float spin = (1.5f + index % 5 * 0.7f) * (index % 2 == 0 ? 1 : -1);
        float angle = index * 2.39996f + age * spin;
        float width = MathF.Max(0.15f, MathF.Abs(MathF.Cos(index * 1.3f + age * (4f + index % 3 * 1.5f))));
        return (angle, width);
    }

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
        bool flutters = Flutters(e.Sprite);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive || p.Life <= 0) continue;
            // A turned square reaches out to its corners.
            var half = new Vector2(p.Size / 2 * (flutters ? 1.415f : 1f));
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
        bool flutters = Flutters(e.Sprite);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive || p.Life <= 0) continue;
            float t = Math.Clamp(p.Age / p.Life, 0, 1);
            float size = p.Size * (1 - 0.45f * t);
            var half = new Vector2(size / 2);
            var colour = DrawMath.Premultiply(e.Color, alpha * (1 - t * t));
            if (flutters)
            {
                var (angle, width) = Flutter(i, p.Age);
                var turned = Matrix3x2.CreateScale(width, 1) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(p.Position) * m;
                ctx.Batcher.DrawQuad(tex, turned, -half, new Vector2(size), colour);
                continue;
            }
            ctx.Batcher.DrawQuad(tex, m, p.Position - half, new Vector2(size), colour);
        }
    }
}
