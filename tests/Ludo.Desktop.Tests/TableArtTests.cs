/*
 * Checks the procedurally painted art by rendering it to a Canvas and sampling pixels, with no
 * stored reference pictures. The board tests take positions from BoardGrid, turn them into pixels
 * with Px, read them with Colour and mostly classify them with NearestSeat, so a board painted out
 * of step with the game's grid fails. Tokens and dice are rendered per test and judged by shape,
 * extent and difference. The last test compares the bounds ParticleDrawer reports with where its
 * flutter puts each piece.
 */
using System.Numerics;
using Ludo.Client.Table;
using Ludo.Client.Widgets;
using Ludo.Desktop.Rendering.Art;
using Ludo.Engine.Widgets;

namespace Ludo.Desktop.Tests;

/// <summary>The table's painted pictures: the board agrees with the square table, pieces and dice read as meant.</summary>
public class TableArtTests
{
    private const int BoardPx = 450; // 30 pixels a square
    /// <summary>
    /// Rendered on first use and then shared by the board tests, which only read from it.
    /// </summary>
    private static readonly Lazy<Canvas> Board = new(() => SpriteArt.Render(ArtKind.Board, BoardPx, BoardPx));

    private static Rgba Colour(Canvas c, Vector2 at)
    {
        // Canvas colours are premultiplied, so they are divided by alpha to get the plain colour:
        // a red of 0.25 at alpha 0.5 becomes 0.5, stored as 127. The small floor on alpha avoids
        // dividing by zero on a clear pixel.
        var p = c.At((int)at.X, (int)at.Y);
        float a = Math.Max(p.A, 1e-4f);
        return new Rgba((byte)(p.R / a * 255), (byte)(p.G / a * 255), (byte)(p.B / a * 255), (byte)(p.A * 255));
    }

    /// <summary>Which seat colour a pixel is nearest to, or -1 when it is nearer the plain square's warm white.</summary>
    private static int NearestSeat(Rgba c)
    {
        int best = -1;
        // The plain square is the first candidate and a seat must be strictly nearer to replace
        // it, so a tie with it counts as plain. Alpha plays no part in the distance.
        float bestDistance = Distance(c, Palette.BoardSquare);
        for (int q = 0; q < 4; q++)
        {
            float d = Distance(c, Palette.Seat(q));
            if (d < bestDistance) (best, bestDistance) = (q, d);
        }
        return best;

        static float Distance(Rgba a, Rgba b) =>
            MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
    }

    /// <summary>
    /// Cell coordinates may be fractional: at 30 pixels a square, an offset of 0.3 moves the sample
    /// 9 pixels.
    /// </summary>
    private static Vector2 Px(Vector2 cellPoint) => cellPoint * (BoardPx / (float)BoardGrid.Cells);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_quadrant_is_painted_in_its_own_colour_where_the_table_places_its_squares(int q)
    {
        var board = Board.Value;
        // The yard's coloured block (just inside its outer corner ring) and the cups of its token spots.
        var corner = BoardGrid.YardCorner(q);
        Assert.Equal(q, NearestSeat(Colour(board, Px(corner + new Vector2(0.5f, 3)))));
        foreach (var spot in BoardGrid.YardSpots(q))
            Assert.Equal(q, NearestSeat(Colour(board, Px(spot + new Vector2(0.45f, 0)))));
        // The home column and the start square; the other track squares are plain.
        var inner = BoardGrid.InnerPath(q);
        // The last entry of the inner path is the home square, painted as a triangle, so it is
        // left out here and sampled separately below, a little further out from the centre.
        for (int i = 0; i < inner.Length - 1; i++)
            Assert.Equal(q, NearestSeat(Colour(board, Px(inner[i] + new Vector2(0.3f, 0.3f)))));
        var outer = BoardGrid.OuterPath(q);
        Assert.Equal(q, NearestSeat(Colour(board, Px(outer[BoardGrid.StartOuterIndex] + new Vector2(0.38f, 0.38f)))));
        foreach (int i in new[] { 0, 1, 5, 10, 12 })
            Assert.Equal(-1, NearestSeat(Colour(board, Px(outer[i] + new Vector2(0.3f, 0.3f)))));
        // The home triangle holds the home square's centre.
        Assert.Equal(q, NearestSeat(Colour(board, Px(inner[^1] + (inner[^1] - BoardGrid.Centre) * 0.4f))));
    }

    [Fact]
    public void The_centre_meets_in_four_colours_and_the_safe_squares_carry_a_gold_star()
    {
        var board = Board.Value;
        var seen = new HashSet<int>();
        // Each sample lies 0.65 of a square from the centre and 0.2 to the side of the axis; for
        // (0, 1) that is an offset of (0.2, 0.65).
        foreach (var d in new[] { new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0, -1), new Vector2(1, 0) })
            seen.Add(NearestSeat(Colour(board, Px(BoardGrid.Centre + d * 0.65f + new Vector2(d.Y, d.X) * 0.2f))));
        // Comparing sets demands that each seat colour appears and that no sample reads as plain
        // (-1), but leaves open which seat lies in which direction.
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, seen);
        for (int q = 0; q < 4; q++)
        {
            // Low blue is what separates gold from the plain warm white, which is also high in red
            // and green.
            var star = Colour(board, Px(BoardGrid.OuterPath(q)[BoardGrid.StarOuterIndex]));
            Assert.True(star.R > 220 && star.G > 150 && star.B < 150, $"quadrant {q}'s star square shows {star}");
        }
    }

    [Fact]
    public void Start_arrows_point_the_way_tokens_walk()
    {
        var board = Board.Value;
        for (int q = 0; q < 4; q++)
        {
            var outer = BoardGrid.OuterPath(q);
            var start = outer[BoardGrid.StartOuterIndex];
            // The walking direction comes from the next square on the path, so the test follows
            // BoardGrid instead of fixed directions per quadrant.
            var ahead = Vector2.Normalize(outer[BoardGrid.StartOuterIndex + 1] - start);
            // A quarter turn of ahead: (1, 0) gives (0, 1).
            var side = new Vector2(-ahead.Y, ahead.X);
            // The arrow head is wide near the front of the square and the shaft narrow at its back.
            bool White(Vector2 cell) { var c = Colour(board, Px(cell)); return c.R > 235 && c.G > 235 && c.B > 235; }
            Assert.True(White(start + ahead * 0.1f + side * 0.18f) && White(start + ahead * 0.1f - side * 0.18f), $"quadrant {q}: no arrow head ahead");
            // The same sideways distance that is white near the front must not be white at the
            // back, so an arrow painted backwards fails.
            Assert.False(White(start - ahead * 0.25f + side * 0.18f), $"quadrant {q}: the arrow is wide at its back");
        }
    }

    private static bool[,] MarkMask(ArtKind token)
    {
        // The white mark on the head, in a 50 × 80 piece.
        var c = SpriteArt.Render(token, 50, 80);
        // The window covers columns 15 to 34 and rows 17 to 36 of the piece. Only near-white,
        // nearly opaque pixels count, so the body colour does not enter the mask.
        var mask = new bool[20, 20];
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
            {
                var p = c.At(15 + x, 17 + y);
                mask[x, y] = p.A > 0.9f && p.R > 0.85f && p.G > 0.85f && p.B > 0.85f;
            }
        return mask;
    }

    [Fact]
    public void The_four_tokens_differ_by_the_shape_on_their_heads_not_only_by_colour()
    {
        var kinds = new[] { ArtKind.TokenBlue, ArtKind.TokenYellow, ArtKind.TokenRed, ArtKind.TokenGreen };
        var masks = kinds.Select(MarkMask).ToArray();
        foreach (var m in masks) Assert.True(m.Cast<bool>().Count(b => b) > 25, "a token has no visible mark");
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
            {
                // Each of the six pairs must differ in at least 16 of the 400 pixels. As the masks
                // hold no colour, only the shape or place of the mark can make the difference.
                int differ = 0;
                for (int y = 0; y < 20; y++) for (int x = 0; x < 20; x++) if (masks[a][x, y] != masks[b][x, y]) differ++;
                Assert.True(differ > 15, $"{kinds[a]} and {kinds[b]} carry nearly the same mark ({differ} pixels differ)");
            }
    }

    [Theory]
    [InlineData(25, 40)]  // one token on a square
    [InlineData(12, 40)]  // the narrowest place in a stack
    [InlineData(60, 40)]  // a wide rectangle
    public void A_token_keeps_its_shape_and_stands_on_the_bottom_edge_of_any_rectangle(int w, int h)
    {
        var c = SpriteArt.Render(ArtKind.TokenRed, w, h);
        // The limits start inside out so that the first solid pixel sets all four. If nothing is
        // painted, bottom stays -1 and the last assertion fails, even where the aspect happens to
        // land in range.
        int top = h, bottom = -1, left = w, right = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (c.AlphaAt(x, y) > 0.5f) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); left = Math.Min(left, x); right = Math.Max(right, x); }
        float aspect = (right - left + 1) / (float)(bottom - top + 1);
        // Filling the rectangle would give 0.3 for 12 by 40 and 1.5 for 60 by 40, both out of
        // range, so the piece must be scaled evenly.
        Assert.InRange(aspect, 0.5f, 0.72f);
        Assert.True(bottom >= h - 3, $"the piece floats: its lowest pixel is row {bottom} of {h}");
    }

    [Fact]
    public void Spin_frames_are_distinct_views_that_stay_inside_the_picture()
    {
        const int size = 64;
        // Adding i to DiceSpin1 relies on the spin kinds being consecutive in ArtKind.
        var frames = Enumerable.Range(0, Sprites.DiceSpinFrameCount).Select(i => SpriteArt.Render(ArtKind.DiceSpin1 + i, size, size)).ToArray();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            for (int k = 0; k < size; k++)
                foreach (var (x, y) in new[] { (k, 0), (k, size - 1), (0, k), (size - 1, k) })
                    Assert.True(f.AlphaAt(x, y) < 0.2f, $"spin frame {i} is cut off at the picture's edge ({x}, {y})");
            // The remainder pairs the last frame with the first, so the step where the animation
            // loops is checked too.
            var next = frames[(i + 1) % frames.Length];
            float change = 0;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var a = f.At(x, y);
                    var b = next.At(x, y);
                    change += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                }
            // The summed channel differences must exceed 64 × 64 × 0.05, about 205, which a few
            // stray pixels cannot reach.
            Assert.True(change > size * size * 0.05f, $"spin frames {i} and {(i + 1) % frames.Length} look the same");
        }
    }

    [Fact]
    public void Fluttering_confetti_stays_inside_the_rectangle_the_renderer_redraws()
    {
        // With Emitting off and no speed, the pieces come from the burst alone and their spread is
        // not driven by launch speed, leaving the flutter as the main thing to contain.
        var confetti = new ParticleEmitter("Confetti", 16) { Sprite = Sprites.ConfettiStrip, Emitting = false, MinSpeed = 0, MaxSpeed = 0, StartSize = 40 };
        confetti.Burst(16);
        var at = Matrix3x2.CreateTranslation(300, 200);
        var bounds = new Ludo.Desktop.Rendering.Drawers.ParticleDrawer().Bounds(confetti, at, 1, null!);
        var particles = confetti.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            var (angle, width) = Ludo.Desktop.Rendering.Drawers.ParticleDrawer.Flutter(i, particles[i].Age);
            // System.Numerics applies these from left to right: squeeze, turn, move to the
            // particle, then to the emitter. Turning after the move would swing the piece around
            // the emitter instead of its own centre.
            var turned = Matrix3x2.CreateScale(width, 1) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(particles[i].Position) * at;
            // At full width, a piece of size 40 has its corners about 28.3 from its centre, so
            // bounds allowing only half the size, 20, would be too tight once it turns.
            float half = particles[i].Size / 2;
            foreach (var corner in new[] { new Vector2(-half, -half), new Vector2(half, -half), new Vector2(half, half), new Vector2(-half, half) })
            {
                var p = Vector2.Transform(corner, turned);
                Assert.True(bounds.Contains((int)p.X, (int)p.Y), $"piece {i}'s corner {p} lies outside {bounds}");
            }
        }
    }
}
