/*
 * Draws an image partly uncovered by an angle that grows from the top centre, clockwise or the
 * other way. Draw leaves a nearly full image to the shared ImageDrawer and draws nothing for a
 * nearly empty one. In between it asks that drawer for the texture and rectangle, then collects
 * points along the border with Edge and joins them to the centre as triangles built by Vertex. The
 * point and vertex arrays are reused by each draw, so one instance must not draw twice at once.
 */
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = Microsoft.Xna.Framework.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Ludo.Desktop.Rendering.Drawers;

/// <summary>Radial fills (timer rings): the part of the image swept so far, as a fan of triangles from its centre.</summary>
public sealed class RadialDrawer : INodeDrawer
{
    private readonly ImageDrawer _images;
    /// <summary>
    /// At most five triangles are built, from six border points: the start, four corners and the
    /// end of the sweep. That takes 15 of these vertices.
    /// </summary>
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[18];
    private readonly Vector2[] _points = new Vector2[8];

    public RadialDrawer(ImageDrawer images) => _images = images;

    public bool AddTo(ref Fingerprint fp, Node node, double realTime)
    {
        var img = (RadialImage)node;
        ImageDrawer.AddImage(ref fp, img);
        fp.Add(img.FillAmount);
        fp.Add(img.Clockwise);
        return false;
    }

    public void Draw(Node node, in Matrix3x2 m, float alpha, DrawContext ctx)
    {
        var img = (RadialImage)node;
        float fill = img.FillAmount;
        // NaN needs its own test, since it would fail both range comparisons and reach the
        // trigonometry below.
        if (float.IsNaN(fill) || fill <= 0.001f || img.Color.A == 0) return;
        if (fill >= 0.999f) { _images.DrawImage(img, m, alpha, false, false, ctx); return; }
        if (!_images.Resolve(img, false, ctx, out var tex, out var min, out var size, out _, out _)) return;
        if (ctx.DryRun) return;

        // A fan from the centre over the part of the rectangle swept so far, clockwise (or not) from the top.
        var half = size / 2;
        var centre = min + half;
        float sweep = fill * MathF.Tau;
        // Angle from the top centre to the first corner, π/4 for a square; the other three follow
        // by symmetry.
        float corner = MathF.Atan2(half.X, half.Y);
        int n = 0;
        _points[n++] = Edge(0, img.Clockwise, centre, half);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        // Corners already passed must be points of their own, or the fan would cut straight across
        // them. On a square at fill 0.5 the sweep is π, so the corners at π/4 and 3π/4 join: four
        // points, three triangles, nine vertices.
        for (int i = 0; i < corners.Length; i++) if (corners[i] < sweep) _points[n++] = Edge(corners[i], img.Clockwise, centre, half);
        _points[n++] = Edge(sweep, img.Clockwise, centre, half);

        var color = DrawMath.Premultiply(img.Color, alpha);
        int v = 0;
        for (int i = 1; i < n; i++)
        {
            _fan[v++] = Vertex(centre, color, min, size);
            _fan[v++] = Vertex(_points[i - 1], color, min, size);
            _fan[v++] = Vertex(_points[i], color, min, size);
        }
        // Only the first v vertices belong to this draw; later ones may be left from an earlier,
        // longer sweep.
        ctx.Batcher.DrawTriangles(_fan, v, m, tex);
    }

    private static Vector2 Edge(float angle, bool clockwise, Vector2 centre, Vector2 half)
    {
        // Turning the other way mirrors X alone, so the same corner angles serve both directions.
        var d = new Vector2(clockwise ? MathF.Sin(angle) : -MathF.Sin(angle), -MathF.Cos(angle));
        // The nearer of the vertical and horizontal sides is where the ray leaves the rectangle. A
        // direction almost parallel to a side never meets it, hence the huge distance instead of a
        // division by almost zero.
        float tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Texture coordinates come from the point's place in the whole rectangle, so the sweep
    /// uncovers the picture without stretching it.
    /// </summary>
    private static VertexPositionColorTexture Vertex(Vector2 p, XColor color, Vector2 min, Vector2 size) =>
        new(new Vector3(p.X, p.Y, 0), color, new XVector2((p.X - min.X) / size.X, (p.Y - min.Y) / size.Y));
}
