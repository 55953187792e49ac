using System.Numerics;
using Ludo.Client.Table;
using Ludo.Client.Widgets;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>
/// The board picture, painted from the same cell table the table screen places its squares by, so every token
/// stands on a drawn square: the plain squares and their lines in one pass over the picture, then the yards, the
/// home triangles and the marks, each only over the pixels it covers.
/// </summary>
public static class BoardArt
{
    private enum Cell : byte { Outside, Track, Start, Column, Star, HomeEntry }

    /// <summary>The shape that tells a colour apart without its hue (Blue, Yellow, Red, Green), the same as on its tokens.</summary>
    public enum Mark { Circle, Triangle, Square, Star }

    public static Mark MarkOf(int colour) => (Mark)(((colour % 4) + 4) % 4);

    public static void Paint(Canvas c)
    {
        float cell = Math.Min(c.Width, c.Height) / (float)BoardGrid.Cells;
        Vector2 Px(Vector2 cellPoint) => cellPoint * cell;

        var kinds = new Cell[BoardGrid.Cells, BoardGrid.Cells];
        var owner = new int[BoardGrid.Cells, BoardGrid.Cells];
        for (int q = 0; q < BoardGrid.QuadrantCount; q++)
        {
            var outer = BoardGrid.OuterPath(q);
            for (int i = 0; i < outer.Length; i++)
            {
                var (x, y) = CellOf(outer[i]);
                kinds[x, y] = i == BoardGrid.StartOuterIndex ? Cell.Start : i == BoardGrid.StarOuterIndex ? Cell.Star : Cell.Track;
                owner[x, y] = q;
            }
            var inner = BoardGrid.InnerPath(q);
            for (int i = 0; i < inner.Length - 1; i++)
            {
                var (x, y) = CellOf(inner[i]);
                kinds[x, y] = Cell.Column;
                owner[x, y] = q;
            }
        }

        var square = Art.Paint.Of(Palette.BoardSquare);
        var line = Art.Paint.Of(Palette.BoardLine);
        var seat = new Paint[4];
        for (int q = 0; q < 4; q++) seat[q] = Art.Paint.Of(Palette.Seat(q));
        float lineHalf = Math.Max(0.6f, cell * 0.03f);
        float size = cell * BoardGrid.Cells;
        float edge = Math.Max(1.5f, cell * 0.09f), cornerRadius = cell * 0.45f;
        var boardCentre = new Vector2(size / 2);

        // The squares of the arms with their lines; the yards and the centre are painted over it afterwards.
        c.Set(p =>
        {
            float outside = Sdf.RoundRect(p, boardCentre, new Vector2(size / 2), cornerRadius);
            float cover = Canvas.Coverage(outside);
            if (cover <= 0) return default;
            int cx = Math.Clamp((int)(p.X / cell), 0, BoardGrid.Cells - 1), cy = Math.Clamp((int)(p.Y / cell), 0, BoardGrid.Cells - 1);
            float fx = p.X / cell - cx, fy = p.Y / cell - cy;
            var kind = kinds[cx, cy];
            Paint fill = kind switch
            {
                Cell.Start or Cell.Column => seat[owner[cx, cy]],
                Cell.Outside => square,
                _ => square,
            };
            // A faint bevel: each square a touch lighter at its top-left and deeper at its bottom-right.
            float bevel = (0.5f - (fx + fy) * 0.5f) * 0.16f;
            fill = fill.Shade(bevel > 0 ? bevel * 0.6f : bevel * 0.5f);
            float d = Math.Min(Math.Min(fx, 1 - fx), Math.Min(fy, 1 - fy)) * cell;
            float lineCover = Math.Clamp(lineHalf + 0.5f - d, 0, 1);
            var colour = Art.Paint.Lerp(fill, line, lineCover);
            // The rim of the board.
            float rim = Math.Clamp(edge + 0.5f + outside, 0, 1);
            colour = Art.Paint.Lerp(colour, Art.Paint.Of(Palette.BoardEdge), rim);
            return colour.WithOpacity(cover);
        });

        for (int q = 0; q < BoardGrid.QuadrantCount; q++) PaintYard(c, q, cell, edge);
        PaintHome(c, cell, edge);

        for (int q = 0; q < BoardGrid.QuadrantCount; q++)
        {
            var outer = BoardGrid.OuterPath(q);
            PaintStar(c, Px(outer[BoardGrid.StarOuterIndex]), cell);
            // The start square's arrow points the way its tokens walk off it.
            var start = outer[BoardGrid.StartOuterIndex];
            PaintArrow(c, Px(start), Vector2.Normalize(outer[BoardGrid.StartOuterIndex + 1] - start), cell, Art.Paint.White, 0.36f);
            // The square where the colour turns off the track into its home column gets a small arrow of that colour.
            var entry = outer[BoardGrid.OuterLength - 7];
            var column = BoardGrid.InnerPath(q)[0];
            PaintArrow(c, Px(entry), Vector2.Normalize(column - entry), cell, Art.Paint.Of(Palette.Seat(q)), 0.28f);
        }
    }

    private static (int X, int Y) CellOf(Vector2 centre) => ((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y));

    private static void PaintYard(Canvas c, int q, float cell, float edge)
    {
        var corner = BoardGrid.YardCorner(q) * cell;
        float side = 6 * cell;
        var centre = corner + new Vector2(side / 2);
        var colour = Art.Paint.Of(Palette.Seat(q));
        var deep = Art.Paint.Of(Palette.SeatDeep(q));
        var light = Art.Paint.Of(Palette.SeatLight(q));
        var min = corner;
        var max = corner + new Vector2(side);
        // The coloured block: a diagonal shade from a light top-left to the deep colour at the bottom-right. Its outer
        // corner follows the board's rounded rim, which is painted over it again.
        float line = Math.Max(0.6f, cell * 0.03f);
        float size = cell * BoardGrid.Cells;
        float Block(Vector2 p) => Sdf.Intersect(Sdf.RoundRect(p, centre, new Vector2(side / 2 - line), cell * 0.12f),
            Sdf.RoundRect(p, new Vector2(size / 2), new Vector2(size / 2), cell * 0.45f));
        c.Fill(Block, p =>
        {
            float t = ((p.X - min.X) + (p.Y - min.Y)) / (2 * side);
            return t < 0.5f ? Art.Paint.Lerp(colour.Shade(0.18f), colour, t * 2) : Art.Paint.Lerp(colour, colour.Shade(-0.16f), (t - 0.5f) * 2);
        }, min, max);
        ReRim(c, min, max, cell, edge);

        // The white nest with a soft inner shadow under its top edge and a deep-coloured frame.
        var nestHalf = new Vector2(side * 0.36f);
        float nestRadius = cell * 0.7f;
        c.Fill(p => Sdf.RoundRect(p, centre + new Vector2(0, cell * 0.06f), nestHalf, nestRadius), deep.WithOpacity(0.55f), min, max);
        c.Fill(p => Sdf.RoundRect(p, centre, nestHalf, nestRadius), deep, min, max);
        var inner = nestHalf - new Vector2(Math.Max(1.5f, cell * 0.08f));
        c.Fill(p => Sdf.RoundRect(p, centre, inner, nestRadius * 0.85f), p =>
        {
            float t = Math.Clamp((p.Y - (centre.Y - inner.Y)) / (cell * 0.5f), 0, 1);
            return Art.Paint.Lerp(Art.Paint.Rgb(226, 220, 206), Art.Paint.Of(Palette.BoardSquare), t);
        }, min, max);

        // The colour's mark, faint, in the middle of the nest.
        PaintMark(c, MarkOf(q), centre, cell * 0.42f, light.WithOpacity(0.9f), min, max);

        // The four spots where the tokens wait: coloured cups with a shaded inside and a bright lip.
        foreach (var spot in BoardGrid.YardSpots(q))
        {
            var at = spot * cell;
            float r = cell * 0.62f;
            var smin = at - new Vector2(r + 2);
            var smax = at + new Vector2(r + 2);
            c.Fill(p => Sdf.Circle(p, at + new Vector2(0, cell * 0.05f), r), Art.Paint.Black.WithOpacity(0.18f), smin, smax + new Vector2(0, cell * 0.1f));
            c.Fill(p => Sdf.Circle(p, at, r), deep, smin, smax);
            c.Fill(p => Sdf.Circle(p, at, r * 0.84f), p =>
            {
                float t = Math.Clamp((p.Y - (at.Y - r)) / (2 * r), 0, 1);
                return Art.Paint.Lerp(colour.Shade(-0.22f), colour.Shade(0.22f), t);
            }, smin, smax);
            c.Fill(p => Math.Abs(Sdf.Circle(p, at, r * 0.92f)) - r * 0.05f, p =>
                Art.Paint.White.WithOpacity(0.45f * Math.Clamp(0.5f - (p.Y - at.Y) / (2 * r), 0, 1)), smin, smax);
        }
    }

    // The board's rim, painted again where a yard covered it.
    private static void ReRim(Canvas c, Vector2 min, Vector2 max, float cell, float edge)
    {
        float size = cell * BoardGrid.Cells;
        var boardCentre = new Vector2(size / 2);
        float cornerRadius = cell * 0.45f;
        var rim = Art.Paint.Of(Palette.BoardEdge);
        c.Fill(p =>
        {
            float outside = Sdf.RoundRect(p, boardCentre, new Vector2(size / 2), cornerRadius);
            return Math.Max(outside, -(outside + edge));
        }, rim, min, max);
    }

    private static void PaintHome(Canvas c, float cell, float edge)
    {
        var centre = BoardGrid.Centre * cell;
        float half = 1.5f * cell;
        var min = centre - new Vector2(half);
        var max = centre + new Vector2(half);
        // Triangle of colour q points from its home column's side to the middle.
        var corners = new[]
        {
            (q: 0, a: new Vector2(-1, 1), b: new Vector2(1, 1)),    // Blue: bottom
            (q: 1, a: new Vector2(-1, -1), b: new Vector2(-1, 1)),  // Yellow: left
            (q: 2, a: new Vector2(1, -1), b: new Vector2(-1, -1)),  // Red: top
            (q: 3, a: new Vector2(1, 1), b: new Vector2(1, -1)),    // Green: right
        };
        foreach (var (q, a, b) in corners)
        {
            var pa = centre + a * half;
            var pb = centre + b * half;
            var colour = Art.Paint.Of(Palette.Seat(q));
            var outward = Vector2.Normalize(a + b);
            c.Fill(p => Triangle(p, pa, pb, centre), p =>
            {
                // Brighter toward the middle, as if lit from above the home.
                float t = Math.Clamp(Vector2.Dot(p - centre, outward) / half, 0, 1);
                return Art.Paint.Lerp(colour.Shade(0.28f), colour.Shade(-0.08f), t);
            }, min, max);
            var mid = (pa + pb + centre) / 3;
            PaintMark(c, MarkOf(q), mid, cell * 0.28f, Art.Paint.White.WithOpacity(0.5f), min, max);
        }
        // Thin light seams between the triangles and a small gold boss where they meet.
        float seam = Math.Max(0.7f, cell * 0.035f);
        c.Fill(p => Sdf.Union(Sdf.Segment(p, min, max, seam), Sdf.Segment(p, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y), seam)),
            Art.Paint.White.WithOpacity(0.7f), min, max);
        float boss = cell * 0.22f;
        c.Fill(p => Sdf.Circle(p, centre, boss), Art.Paint.Of(Palette.GoldDeep), min, max);
        c.Fill(p => Sdf.Circle(p, centre - new Vector2(0, boss * 0.08f), boss * 0.8f), p =>
            Art.Paint.Lerp(Art.Paint.Rgb(255, 236, 150), Art.Paint.Of(Palette.Gold), (p.Y - centre.Y + boss) / (2 * boss)), min, max);
    }

    private static void PaintStar(Canvas c, Vector2 at, float cell)
    {
        var min = at - new Vector2(cell / 2);
        var max = at + new Vector2(cell / 2);
        float r = cell * 0.36f;
        var star = at + new Vector2(0, cell * 0.03f);
        c.Fill(p => Sdf.Star(p, star, r, 0.48f) - cell * 0.04f, Art.Paint.Rgb(176, 136, 70), min, max);
        c.Fill(p => Sdf.Star(p, star, r, 0.48f) + cell * 0.01f, p =>
            Art.Paint.Lerp(Art.Paint.Rgb(255, 228, 130), Art.Paint.Rgb(240, 176, 52), (p.Y - (star.Y - r)) / (2 * r)), min, max);
    }

    /// <summary>A fat arrow across a square, pointing along <paramref name="dir"/>.</summary>
    private static void PaintArrow(Canvas c, Vector2 at, Vector2 dir, float cell, Paint colour, float length)
    {
        var min = at - new Vector2(cell / 2);
        var max = at + new Vector2(cell / 2);
        var side = new Vector2(-dir.Y, dir.X);
        var tip = at + dir * cell * length;
        var back = at - dir * cell * length;
        var headBase = at + dir * cell * length * 0.05f;
        var l = headBase + side * cell * 0.26f;
        var r = headBase - side * cell * 0.26f;
        float shaft = cell * 0.085f;
        float Shape(Vector2 p) => Sdf.Union(Triangle(p, tip, l, r) - cell * 0.02f, Sdf.Segment(p, back, headBase, shaft));
        c.Fill(p => Shape(p - new Vector2(0, cell * 0.04f)), Art.Paint.Black.WithOpacity(0.22f), min, max);
        c.Fill(Shape, colour, min, max);
    }

    /// <summary>A colour's shape mark of radius <paramref name="r"/> at a point.</summary>
    public static void PaintMark(Canvas c, Mark mark, Vector2 at, float r, Paint colour, Vector2 min, Vector2 max) =>
        c.Fill(p => MarkShape(p, mark, at, r), colour, min, max);

    public static float MarkShape(Vector2 p, Mark mark, Vector2 at, float r) => mark switch
    {
        Mark.Circle => Sdf.Circle(p, at, r * 0.8f),
        Mark.Triangle => Triangle(p, at + new Vector2(0, -r), at + new Vector2(r * 0.92f, r * 0.62f), at + new Vector2(-r * 0.92f, r * 0.62f)) - r * 0.06f,
        Mark.Square => Sdf.RoundRect(p, at, new Vector2(r * 0.7f), r * 0.14f),
        _ => Sdf.Star(p, at + new Vector2(0, r * 0.06f), r, 0.46f) - r * 0.04f,
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Works for either winding: the distance to the edges' half planes, inside negative.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) (b, c) = (c, b);
        return Math.Max(Math.Max(Edge(p, a, b), Edge(p, b, c)), Edge(p, c, a));

        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var d = b - a;
            var n = Vector2.Normalize(new Vector2(d.Y, -d.X));
            return Vector2.Dot(p - a, n);
        }
    }
}
