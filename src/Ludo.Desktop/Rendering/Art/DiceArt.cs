using System.Numerics;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>
/// The dice: six flat faces that read at a glance once a value is shown, and a small ray-cast cube for the idle dice
/// and the spin, so the spinning frames are real views of one tumbling cube (each blurred along its own motion) and
/// the frames loop without a jump: a full cycle turns the cube by a symmetry of itself.
/// </summary>
public static class DiceArt
{
    private static readonly Paint Ivory = Paint.Rgb(255, 253, 246), IvoryShade = Paint.Rgb(226, 222, 236);
    private static readonly Paint Pip = Paint.Rgb(30, 34, 64), PipRed = Paint.Rgb(222, 44, 60);
    private static readonly Paint Edge = Paint.Rgb(150, 146, 176);

    private const float A = 0.5f, M = 0.5f;
    // Pip places of each value on a face, in face units 0..1.
    private static readonly (float X, float Y)[][] Pips =
    {
        new[] { (M, M) },
        new[] { (0.27f, 0.27f), (0.73f, 0.73f) },
        new[] { (0.27f, 0.27f), (M, M), (0.73f, 0.73f) },
        new[] { (0.27f, 0.27f), (0.73f, 0.27f), (0.27f, 0.73f), (0.73f, 0.73f) },
        new[] { (0.27f, 0.27f), (0.73f, 0.27f), (M, M), (0.27f, 0.73f), (0.73f, 0.73f) },
        new[] { (0.27f, 0.25f), (0.73f, 0.25f), (0.27f, M), (0.73f, M), (0.27f, 0.75f), (0.73f, 0.75f) },
    };

    /// <summary>A face seen straight on: a rounded ivory tile on a darker edge, with pips pressed into it.</summary>
    public static void PaintFace(Canvas c, int value)
    {
        float s = Math.Min(c.Width, c.Height);
        var origin = new Vector2(c.Width - s, c.Height - s) / 2;
        Vector2 U(float x, float y) => origin + new Vector2(x, y) * s;
        var centre = U(0.5f, 0.5f);
        // The cube's lower side peeking out under the face, then the face with a light bevel along its top.
        c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.515f), new Vector2(s * 0.48f, s * 0.475f), s * 0.17f), Edge);
        c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.49f), new Vector2(s * 0.47f, s * 0.46f), s * 0.16f), p =>
            Paint.Lerp(Paint.White, IvoryShade, (p.Y - origin.Y) / s));
        c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.50f), new Vector2(s * 0.41f, s * 0.40f), s * 0.12f), p =>
        {
            float r = Vector2.Distance(p, U(0.42f, 0.40f)) / s;
            return Paint.Lerp(Paint.White, Ivory.Shade(-0.04f), Math.Clamp(r * 1.4f, 0, 1));
        });
        var spots = Pips[Math.Clamp(value, 1, 6) - 1];
        float pr = value == 1 ? s * 0.115f : s * 0.083f;
        var colour = value == 1 ? PipRed : Pip;
        foreach (var (x, y) in spots)
        {
            var at = U(0.09f + x * 0.82f, 0.10f + y * 0.80f);
            // A pressed-in pip: the lip catches light at the bottom right, the hollow is darkest at the top left.
            c.Fill(p => Sdf.Circle(p, at + new Vector2(s * 0.006f, s * 0.01f), pr), Paint.White);
            c.Fill(p => Sdf.Circle(p, at, pr), p =>
                Paint.Lerp(colour.Shade(-0.35f), colour.Shade(0.12f), Math.Clamp(0.5f + Vector2.Dot(p - at, new Vector2(0.6f, 0.8f)) / (2 * pr), 0, 1)));
        }
        _ = centre;
    }

    /// <summary>The idle dice: the cube at rest, tilted to show three faces.</summary>
    public static void PaintIdle(Canvas c) => PaintCube(c, 0, 0, 1);

    /// <summary>Frame <paramref name="frame"/> of <paramref name="frames"/> of the tumble, motion-blurred.</summary>
    public static void PaintSpin(Canvas c, int frame, int frames) =>
        PaintCube(c, frame / (float)frames, 0.9f / frames, 8);

    // The cube's pose along the tumble: t = 1 is a quarter turn about two axes, which maps the cube onto itself.
    private static Matrix4x4 Pose(float t) =>
        Matrix4x4.CreateRotationY(MathF.PI / 2 * t) * Matrix4x4.CreateRotationX(MathF.PI / 2 * t)
        * Matrix4x4.CreateRotationY(-0.62f) * Matrix4x4.CreateRotationX(0.52f);

    /// <summary>The cube's half side in picture units: as large as lets its widest view of the tumble (the blur
    /// included) stay inside the picture, the same for every frame so the cube does not breathe.</summary>
    private static readonly Lazy<float> CubeHalf = new(() =>
    {
        float widest = 0;
        for (int i = 0; i <= 200; i++)
        {
            var pose = Pose(-0.2f + 1.4f * i / 200f);
            for (int k = 0; k < 8; k++)
            {
                var corner = Vector3.Transform(new Vector3((k & 1) * 2 - 1, (k >> 1 & 1) * 2 - 1, (k >> 2) * 2 - 1), pose);
                widest = Math.Max(widest, Math.Max(MathF.Abs(corner.X), MathF.Abs(corner.Y)));
            }
        }
        return 0.47f / widest;
    });

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, -0.8f, 1.0f));

    /// <summary>Values on the cube's six faces (opposite faces add up to seven): +x, -x, +y, -y, +z, -z.</summary>
    private static readonly int[] FaceValue = { 3, 4, 5, 2, 1, 6 };

    private static void PaintCube(Canvas c, float t, float blurSpan, int samples)
    {
        float s = Math.Min(c.Width, c.Height);
        var centre = new Vector2(c.Width, c.Height) / 2;
        float half = CubeHalf.Value;
        var poses = new Matrix4x4[samples];
        var back = new Matrix4x4[samples];
        for (int i = 0; i < samples; i++)
        {
            float ti = samples == 1 ? t : t + blurSpan * (i / (float)(samples - 1) - 0.5f);
            back[i] = Pose(ti);
            Matrix4x4.Invert(back[i], out poses[i]);
        }
        // Sub-pixel offsets, spread over the samples, smooth the edges as well as the motion.
        var jitter = new Vector2[samples];
        for (int i = 0; i < samples; i++)
            jitter[i] = samples == 1 ? Vector2.Zero : new Vector2(((i * 5 + 2) % samples + 0.5f) / samples - 0.5f, ((i * 3 + 1) % samples + 0.5f) / samples - 0.5f);
        int extra = samples == 1 ? 4 : 1; // the still cube gets its own 2 × 2 smoothing

        c.Set(p =>
        {
            Paint sum = default;
            int n = 0;
            for (int i = 0; i < samples; i++)
            for (int k = 0; k < extra; k++)
            {
                var off = samples == 1 ? new Vector2((k & 1) - 0.5f, (k >> 1) - 0.5f) * 0.5f : jitter[i];
                var q = (p + off - centre) / s;
                var hit = Cast(new Vector3(q.X, q.Y, 0), poses[i], back[i], half);
                if (hit is { } colour) sum = new Paint(sum.R + colour.R, sum.G + colour.G, sum.B + colour.B, sum.A + colour.A);
                n++;
            }
            return new Paint(sum.R / n, sum.G / n, sum.B / n, sum.A / n);
        });
    }

    /// <summary>The colour where a view ray through a picture point meets the cube (orthographic, looking into the
    /// screen), or null when it misses.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Paint? Cast(Vector3 point, in Matrix4x4 toCube, in Matrix4x4 toScreen, float half)
    {
        // Screen: x right, y down, z toward the viewer; the ray starts in front and travels along -z.
        var o = Vector3.Transform(point + new Vector3(0, 0, 2), toCube);
        var d = Vector3.TransformNormal(new Vector3(0, 0, -1), toCube);
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = Get(o, a), da = Get(d, a);
            if (MathF.Abs(da) < 1e-6f)
            {
                if (MathF.Abs(oa) > half) return null;
                continue;
            }
            float t1 = (-half - oa) / da, t2 = (half - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) { tNear = t1; axis = a; }
            tFar = Math.Min(tFar, t2);
        }
        if (tNear > tFar) return null;
        var hit = o + d * tNear;
        float sign = -MathF.Sign(Get(d, axis));
        int face = axis * 2 + (sign > 0 ? 0 : 1);
        // Face coordinates 0..1 from the two other axes.
        int ua = (axis + 1) % 3, va = (axis + 2) % 3;
        float u = Get(hit, ua) / (2 * half) + 0.5f, v = Get(hit, va) / (2 * half) + 0.5f;

        // Rounded edges: near a face's border the normal leans toward the neighbouring face.
        var normal = Axis(axis) * sign;
        const float bevel = 0.14f;
        float eu = Math.Clamp((MathF.Abs(u - 0.5f) - (0.5f - bevel)) / bevel, 0, 1);
        float ev = Math.Clamp((MathF.Abs(v - 0.5f) - (0.5f - bevel)) / bevel, 0, 1);
        normal += Axis(ua) * MathF.Sign(u - 0.5f) * eu * 0.9f + Axis(va) * MathF.Sign(v - 0.5f) * ev * 0.9f;
        normal = Vector3.Normalize(normal);
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, toScreen));

        var surface = Ivory;
        int value = FaceValue[face];
        float pr = value == 1 ? 0.12f : 0.088f;
        foreach (var (x, y) in Pips[value - 1])
        {
            float dist = Vector2.Distance(new Vector2(u, v), new Vector2(0.09f + x * 0.82f, 0.09f + y * 0.82f));
            if (dist < pr) { surface = value == 1 ? PipRed : Pip; break; }
        }
        float diffuse = Math.Max(0, Vector3.Dot(n, Light));
        var lit = Paint.Lerp(surface.Shade(-0.34f), surface, 0.45f + 0.55f * diffuse);
        var halfVector = Vector3.Normalize(Light + Vector3.UnitZ);
        float spec = MathF.Pow(Math.Max(0, Vector3.Dot(n, halfVector)), 24) * 0.5f;
        // Edges seen at a grazing angle darken a little, which outlines the cube against a light backdrop.
        float rim = Math.Clamp(1 - n.Z, 0, 1);
        return Paint.Lerp(lit, Paint.White, spec).Shade(-0.18f * rim * rim);
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    private static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
