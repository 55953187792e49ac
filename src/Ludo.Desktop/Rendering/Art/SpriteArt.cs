/*
 * Turns a sprite name into a painted picture: the name is looked up to get an art kind, and the
 * kind is drawn into a new Canvas from signed-distance shapes. The path is TryGetKind, then a size
 * from FixedSize or PaintSize and a radius from UsesCornerRadius and DefaultRadius, then Render.
 * Render takes size and radius as given and consults none of those helpers, so a caller has to
 * apply them first. Simple icons are painted inside Render's switch, while the dice, board, seat
 * tokens, table, wallet, celebration and sign-in pictures go to painter classes that receive the
 * same canvas. The only state held here is the name table, filled at type initialisation and only
 * read afterwards.
 */
using System.Numerics;
using Ludo.Client.Widgets;

namespace Ludo.Desktop.Rendering.Art;

/// <summary>Every picture the host paints; the game names them by the strings of <see cref="Sprites"/>.</summary>
public enum ArtKind
{
    /// <summary>A plain rectangle with rounded corners: images with a colour and a corner radius but no sprite.</summary>
    RoundRect,
    Circle, Ring, Spinner, SoftShadow, Glow, Panel, ButtonGold, ButtonBlue, InputField, WifiOff, AvatarPlaceholder,
    /// <summary>
    /// Dice1 to Dice6 must stay adjacent and in this order, because Render gets the face value by
    /// subtraction: Dice4 - Dice1 + 1 = 4.
    /// </summary>
    Close, Check, Star, Coin, Gradient, Vignette, Token, Dice1, Dice2, Dice3, Dice4, Dice5, Dice6, Plus, Menu, Back,
    Chat, Lock, User, Home, Trophy, SoundOn, SoundOff, Leave,
    /// <summary>
    /// The four seat tokens must stay adjacent and in this order: Render passes their offset from
    /// TokenBlue to the token painter, so blue is 0, yellow 1, red 2 and green 3.
    /// </summary>
    Board, TokenBlue, TokenYellow, TokenRed, TokenGreen, TokenHighlight, TokenShadow,
    /// <summary>
    /// DiceSpin1 to DiceSpin5 must stay adjacent and in playing order, since the offset from
    /// DiceSpin1 is the frame number, 0 to 4.
    /// </summary>
    DiceIdle, DiceSpin1, DiceSpin2, DiceSpin3, DiceSpin4, DiceSpin5, RollArrow, DiceSpot,
    SeatPanel, TurnRing, TimedOutMark, ChipStack, PotBadge, SquareFlash, Sparkle,
    ConfettiStrip, ConfettiCurl, ConfettiDisc, Crown, TrophyGold, BoardFrame,
    // The wallet.
    Wallet, BonusCoin, BalanceCard, MethodPaytm, MethodUpi, MethodCard, MethodBank, Shield,
    FacebookMark,
}

/// <summary>
/// The game's artwork, painted in code. Shapes with edges are painted at the exact pixel size they are drawn at (so
/// they stay crisp at any window size); smooth pictures (gradients, glows) at a small fixed size that stretches well.
/// White parts take the image's colour as a tint; pictures with colours of their own (buttons, coin, avatar, dice)
/// are meant to be drawn with the default white tint.
/// </summary>
public static class SpriteArt
{
    /// <summary>
    /// Matching is ordinal, so names are case-sensitive. RoundRect is the one kind with no entry,
    /// as it stands for images without a sprite. A new picture needs an enum member, an entry here
    /// and a case in Render. Entries are set through the indexer, so if two names held the same
    /// string the later one would silently replace the earlier instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, ArtKind> ByName = new(StringComparer.Ordinal)
    {
        [Sprites.Circle] = ArtKind.Circle, [Sprites.Ring] = ArtKind.Ring, [Sprites.Spinner] = ArtKind.Spinner,
        [Sprites.SoftShadow] = ArtKind.SoftShadow, [Sprites.Glow] = ArtKind.Glow, [Sprites.Panel] = ArtKind.Panel,
        [Sprites.ButtonGold] = ArtKind.ButtonGold, [Sprites.ButtonBlue] = ArtKind.ButtonBlue,
        [Sprites.InputField] = ArtKind.InputField, [Sprites.WifiOff] = ArtKind.WifiOff,
        [Sprites.AvatarPlaceholder] = ArtKind.AvatarPlaceholder, [Sprites.Close] = ArtKind.Close,
        [Sprites.Check] = ArtKind.Check, [Sprites.Star] = ArtKind.Star, [Sprites.Coin] = ArtKind.Coin,
        [Sprites.Gradient] = ArtKind.Gradient, [Sprites.Vignette] = ArtKind.Vignette, [Sprites.Token] = ArtKind.Token,
        [Sprites.Dice1] = ArtKind.Dice1, [Sprites.Dice2] = ArtKind.Dice2, [Sprites.Dice3] = ArtKind.Dice3,
        [Sprites.Dice4] = ArtKind.Dice4, [Sprites.Dice5] = ArtKind.Dice5, [Sprites.Dice6] = ArtKind.Dice6,
        [Sprites.Plus] = ArtKind.Plus, [Sprites.Menu] = ArtKind.Menu, [Sprites.Back] = ArtKind.Back,
        [Sprites.Chat] = ArtKind.Chat, [Sprites.Lock] = ArtKind.Lock, [Sprites.User] = ArtKind.User,
        [Sprites.Home] = ArtKind.Home, [Sprites.Trophy] = ArtKind.Trophy, [Sprites.SoundOn] = ArtKind.SoundOn,
        [Sprites.SoundOff] = ArtKind.SoundOff, [Sprites.Leave] = ArtKind.Leave,
        [Sprites.Board] = ArtKind.Board, [Sprites.TokenBlue] = ArtKind.TokenBlue, [Sprites.TokenYellow] = ArtKind.TokenYellow,
        [Sprites.TokenRed] = ArtKind.TokenRed, [Sprites.TokenGreen] = ArtKind.TokenGreen,
        [Sprites.TokenHighlight] = ArtKind.TokenHighlight, [Sprites.TokenShadow] = ArtKind.TokenShadow,
        [Sprites.DiceIdle] = ArtKind.DiceIdle, [Sprites.DiceSpin1] = ArtKind.DiceSpin1, [Sprites.DiceSpin2] = ArtKind.DiceSpin2,
        [Sprites.DiceSpin3] = ArtKind.DiceSpin3, [Sprites.DiceSpin4] = ArtKind.DiceSpin4, [Sprites.DiceSpin5] = ArtKind.DiceSpin5,
        [Sprites.RollArrow] = ArtKind.RollArrow, [Sprites.DiceSpot] = ArtKind.DiceSpot, [Sprites.SeatPanel] = ArtKind.SeatPanel,
        [Sprites.TurnRing] = ArtKind.TurnRing, [Sprites.TimedOutMark] = ArtKind.TimedOutMark, [Sprites.ChipStack] = ArtKind.ChipStack,
        [Sprites.PotBadge] = ArtKind.PotBadge, [Sprites.SquareFlash] = ArtKind.SquareFlash, [Sprites.Sparkle] = ArtKind.Sparkle,
        [Sprites.ConfettiStrip] = ArtKind.ConfettiStrip, [Sprites.ConfettiCurl] = ArtKind.ConfettiCurl,
        [Sprites.ConfettiDisc] = ArtKind.ConfettiDisc, [Sprites.Crown] = ArtKind.Crown, [Sprites.TrophyGold] = ArtKind.TrophyGold,
        [Sprites.BoardFrame] = ArtKind.BoardFrame,
        // The wallet.
        [Sprites.Wallet] = ArtKind.Wallet, [Sprites.BonusCoin] = ArtKind.BonusCoin, [Sprites.BalanceCard] = ArtKind.BalanceCard,
        [Sprites.MethodPaytm] = ArtKind.MethodPaytm, [Sprites.MethodUpi] = ArtKind.MethodUpi, [Sprites.MethodCard] = ArtKind.MethodCard,
        [Sprites.MethodBank] = ArtKind.MethodBank, [Sprites.Shield] = ArtKind.Shield,
        [Sprites.FacebookMark] = ArtKind.FacebookMark,
    };

    /// <summary>Every sprite name the host paints.</summary>
    public static IEnumerable<string> Names => ByName.Keys;

    /// <summary>
    /// For an unknown name this returns false and leaves kind at the enum's zero value, which is
    /// RoundRect, a valid kind; callers must therefore test the result and not the kind. A null
    /// name throws.
    /// </summary>
    public static bool TryGetKind(string name, out ArtKind kind) => ByName.TryGetValue(name, out kind);

    /// <summary>Painted once at this size and stretched, because the picture is smooth; null for sized artwork.</summary>
    public static (int W, int H)? FixedSize(ArtKind kind) => kind switch
    {
        ArtKind.Gradient => (4, 256),
        ArtKind.Vignette => (256, 256),
        ArtKind.SoftShadow or ArtKind.Glow or ArtKind.TokenHighlight or ArtKind.SquareFlash => (128, 128),
        ArtKind.TokenShadow => (128, 64),
        _ => null,
    };

    /// <summary>
    /// The size a large picture is painted at for a requested size: the board and its frame are painted a little larger,
    /// at whole steps, so that a board being scaled in by an animation is painted a few times rather than once per frame.
    /// </summary>
    public static (int W, int H) PaintSize(ArtKind kind, int w, int h)
    {
        // Other kinds keep the requested size, so they are painted pixel for pixel.
        if (kind is not (ArtKind.Board or ArtKind.BoardFrame)) return (w, h);
        const int step = 32;
        // The integer division rounds each side up to a multiple of 32 on its own, so the frame
        // keeps roughly its requested shape: 500 × 610 becomes 512 × 640.
        if (kind == ArtKind.BoardFrame) return ((w + step - 1) / step * step, (h + step - 1) / step * step);
        // The board is always painted square, from the longer side, so neither direction gets
        // fewer pixels than were asked for.
        int side = Math.Max(w, h);
        // Rounds up to the next multiple of 32 and leaves exact multiples alone: 500 gives 512,
        // 512 stays 512, 513 gives 544. Sizes within one step share one paint size.
        side = (side + step - 1) / step * step;
        return (side, side);
    }

    /// <summary>Whether the picture is a stretched rectangle whose corner radius the image sets.</summary>
    public static bool UsesCornerRadius(ArtKind kind) =>
        kind is ArtKind.RoundRect or ArtKind.Panel or ArtKind.ButtonGold or ArtKind.ButtonBlue or ArtKind.InputField
            or ArtKind.SeatPanel or ArtKind.PotBadge or ArtKind.BoardFrame or ArtKind.BalanceCard;

    /// <summary>Corner radius in pixels when the image sets none.</summary>
    public static float DefaultRadius(ArtKind kind, int w, int h) => kind switch
    {
        ArtKind.Panel => Math.Min(18f, h / 2f) * Math.Max(1f, h / 400f),
        ArtKind.ButtonGold or ArtKind.ButtonBlue => h * 0.3f,
        ArtKind.InputField => Math.Min(12f, h / 3f),
        ArtKind.SeatPanel => Math.Min(w, h) * 0.22f,
        ArtKind.PotBadge => h / 2f,
        ArtKind.BoardFrame => Math.Min(w, h) * 0.035f,
        ArtKind.BalanceCard => Math.Min(w, h) * 0.2f,
        _ => 0,
    };

    /// <summary>Paints a picture at a size in pixels; <paramref name="radius"/> is the corner radius in pixels.</summary>
    public static Canvas Render(ArtKind kind, int w, int h, float radius = 0)
    {
        // The canvas is new on each call. The radius is used as passed, so leaving it at 0 gives
        // square corners even for kinds that have a default radius.
        var c = new Canvas(w, h);
        var size = new Vector2(w, h);
        // Measured from the top left corner, the centre equals the half size. That is why it is
        // passed twice below: once as the middle of a shape and once as the half extents that make
        // it fill the picture.
        var centre = size / 2;
        float s = Math.Min(w, h);
        // Icons are designed in a unit square centred in the picture.
        var origin = centre - new Vector2(s / 2);
        // Maps unit-square coordinates to pixels. In a 200 × 100 picture s is 100 and origin is
        // (50, 0), so U(0.5, 0.5) is (100, 50) and U(0, 0) is (50, 0); icons stay undistorted in
        // the middle.
        Vector2 U(float x, float y) => origin + new Vector2(x, y) * s;
        // Scales a length only. Positions must go through U, which also adds the origin.
        float L(float v) => v * s;

        // Within a case the order of calls matters: later fills lie over earlier ones, and an
        // erase cuts only what has been painted before it. Distances are negative inside a shape.
        switch (kind)
        {
            case ArtKind.RoundRect:
                c.Fill(p => Sdf.RoundRect(p, centre, centre, radius), Paint.White);
                break;

            case ArtKind.Circle:
                // Follows the picture's own proportions, so a picture that is not square gets an
                // ellipse and not a centred disc.
                c.Fill(p => Ellipse(p, centre, centre), Paint.White);
                break;

            case ArtKind.Ring:
            {
                float t = L(0.10f);
                // The absolute distance turns the outline into a band reaching t / 2 to either
                // side. The outline is inset by t / 2 plus half a pixel, which leaves room for the
                // soft outer edge: at 100 × 100, t is 10 and the band runs from radius 39.5 to
                // 49.5.
                c.Fill(p => Math.Abs(Ellipse(p, centre, centre - new Vector2(t / 2 + 0.5f))) - t / 2, Paint.White);
                break;
            }

            case ArtKind.Spinner:
            {
                // An open arc whose tail fades out: it reads as motion when the game turns it.
                float halfWidth = L(0.055f), r = s / 2 - halfWidth - 1, halfSpan = MathF.PI * 0.78f;
                // Arc angles start at straight up and grow clockwise, and the span is given as a
                // half angle. A half span of 0.78π covers about 281 degrees, leaving a gap of
                // about 79 at the bottom.
                c.Fill(p => Sdf.Arc(p, centre, r, 0, halfSpan, halfWidth), p =>
                {
                    var d = p - centre;
                    // Swapping the arguments and negating Y puts zero at the top, matching the
                    // arc's own angles. The usual Atan2(y, x) would start the fade at the wrong
                    // place.
                    float a = MathF.Atan2(d.X, -d.Y); // -span..span from the tail to the head, clockwise
                    // Runs from 0 at the tail to 1 at the head. The clamp covers pixels just past
                    // either end, whose angle lies outside the span.
                    float along = Math.Clamp((a + halfSpan) / (2 * halfSpan), 0, 1);
                    // Squaring keeps the tail faint for longer: opacity is 0.12 at the tail, 0.34
                    // halfway and 1 at the head.
                    return Paint.White.WithOpacity(0.12f + 0.88f * along * along);
                });
                break;
            }

            case ArtKind.SoftShadow:
                c.Shade(p =>
                {
                    float r = Vector2.Distance(p, centre) / (s / 2);
                    // The bell curve is still about 0.015 at r = 1, which would show as a faint
                    // edge, so the second factor brings it down to zero over the last sixth of the
                    // radius. At r = 0.5 the opacity is about 0.35.
                    return Paint.Black.WithOpacity(MathF.Exp(-r * r * 4.2f) * Math.Clamp((1 - r) * 6, 0, 1));
                });
                break;

            case ArtKind.Glow:
                c.Shade(p =>
                {
                    // The clamp is needed because the falloff is squared: in the corners r exceeds
                    // 1, and (1 - r)² would start to rise again.
                    float r = Math.Clamp(Vector2.Distance(p, centre) / (s / 2), 0, 1);
                    float k = (1 - r) * (1 - r);
                    return Paint.White.WithOpacity(k);
                });
                break;

            case ArtKind.Panel:
                PaintPanel(c, radius);
                break;

            case ArtKind.ButtonGold:
                PaintButton(c, radius, Paint.Rgb(255, 224, 122), Paint.Rgb(240, 164, 40), Paint.Rgb(196, 118, 18));
                break;

            case ArtKind.ButtonBlue:
                PaintButton(c, radius, Paint.Rgb(104, 168, 255), Paint.Rgb(48, 100, 222), Paint.Rgb(30, 64, 160));
                break;

            case ArtKind.InputField:
            {
                // At least 1.5 pixels, so the border stays visible on small fields; above a height
                // of 60 it grows with the field, for example to 3 pixels at 120.
                float border = Math.Max(1.5f, h / 40f);
                // Fills the whole shape in the border colour; the smaller rectangle drawn next
                // covers all but the rim.
                c.Fill(p => Sdf.RoundRect(p, centre, centre, radius), Paint.Rgb(198, 204, 228));
                // Taking the border off the radius as well keeps the inner and outer corners
                // concentric, so the rim has the same width around the bend.
                c.Fill(p => Sdf.RoundRect(p, centre, centre - new Vector2(border), radius - border), p =>
                {
                    // A faint inner shade under the top edge, as if the field were set into the panel.
                    float t = Math.Clamp((p.Y - border) / (h * 0.22f), 0, 1);
                    return Paint.Lerp(Paint.Rgb(232, 234, 244), Paint.White, t);
                });
                break;
            }

            case ArtKind.WifiOff:
            {
                // The dot and the three arcs share this point; each arc points up and spans a
                // quarter turn.
                var hub = U(0.5f, 0.80f);
                float hw = L(0.055f);
                c.Fill(p => Sdf.Circle(p, hub, L(0.075f)), Paint.White);
                foreach (var r in new[] { 0.22f, 0.40f, 0.58f })
                    c.Fill(p => Sdf.Arc(p, hub, L(r), 0, MathF.PI / 4, hw), Paint.White);
                // The slash, with a clear gap either side so it reads at small sizes.
                var a = U(0.16f, 0.10f);
                var b = U(0.84f, 0.90f);
                // Must come after the arcs and before the slash is filled: it cuts a band wider
                // than the slash by 0.06 of the icon on each side, and run last it would wipe out
                // the slash too.
                c.Erase(p => Sdf.Segment(p, a, b, hw + L(0.06f)));
                c.Fill(p => Sdf.Segment(p, a, b, hw), Paint.White);
                break;
            }

            case ArtKind.AvatarPlaceholder:
            {
                var bg = Paint.Rgb(78, 90, 170);
                c.Fill(p => Ellipse(p, centre, centre), p => Paint.Lerp(Paint.Rgb(104, 116, 196), bg, p.Y / h));
                var fg = Paint.Rgb(200, 208, 244);
                // The shoulders are a large circle centred near the bottom edge; intersecting it
                // with the background ellipse stops it from spilling outside the avatar's outline.
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, U(0.5f, 0.98f), L(0.36f)), Ellipse(p, centre, centre)), fg);
                c.Fill(p => Sdf.Circle(p, U(0.5f, 0.40f), L(0.18f)), fg);
                break;
            }

            case ArtKind.Close:
            {
                float hw = L(0.075f);
                c.Fill(p => Sdf.Union(Sdf.Segment(p, U(0.24f, 0.24f), U(0.76f, 0.76f), hw),
                    Sdf.Segment(p, U(0.76f, 0.24f), U(0.24f, 0.76f), hw)), Paint.White);
                break;
            }

            case ArtKind.Check:
            {
                float hw = L(0.08f);
                c.Fill(p => Sdf.Union(Sdf.Segment(p, U(0.18f, 0.52f), U(0.41f, 0.75f), hw),
                    Sdf.Segment(p, U(0.41f, 0.75f), U(0.84f, 0.28f), hw)), Paint.White);
                break;
            }

            case ArtKind.Star:
                // Subtracting from the distance pushes the outline outward by 2% of the icon,
                // which also rounds the points.
                c.Fill(p => Sdf.Star(p, U(0.5f, 0.54f), L(0.46f), 0.47f) - L(0.02f), Paint.White);
                break;

            case ArtKind.Coin:
            {
                c.Fill(p => Sdf.Circle(p, centre, s / 2 - 0.5f), Paint.Rgb(190, 114, 16));
                // The face is smaller than the dark disc and shifted up, so the coin's edge shows
                // more at the bottom. At 100 pixels the face spans 3 to 93 and the disc 0.5 to
                // 99.5, leaving 2.5 pixels above and 6.5 below.
                c.Fill(p => Sdf.Circle(p, centre - new Vector2(0, L(0.02f)), s / 2 - L(0.05f)),
                    p => Paint.Lerp(Paint.Rgb(255, 226, 120), Paint.Rgb(232, 156, 34), (p.Y - origin.Y) / s));
                // An engraved ring: the absolute distance makes a band 3.6% of the size wide,
                // centred on radius 0.33.
                c.Fill(p => Math.Abs(Sdf.Circle(p, centre, L(0.33f))) - L(0.018f), Paint.Rgb(206, 132, 22, 0.8f));
                c.Fill(p => Sdf.Star(p, U(0.5f, 0.52f), L(0.24f), 0.48f) - L(0.01f), Paint.Rgb(255, 240, 180));
                // A soft shine across the upper left.
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, centre, s / 2 - L(0.06f)), Sdf.Circle(p, U(0.30f, 0.22f), L(0.30f))),
                    Paint.White.WithOpacity(0.18f));
                break;
            }

            case ArtKind.Gradient:
                // The colour depends on the row alone, which is why FixedSize can make this
                // picture only 4 pixels wide.
                c.Shade(p => Paint.Lerp(Paint.White, Paint.Rgb(120, 120, 120), p.Y / h));
                break;

            case ArtKind.Vignette:
                c.Shade(p =>
                {
                    // Dividing each axis by its own half size gives -1 to 1 both ways, so the
                    // rings follow the picture's shape and the corners lie at a length of about
                    // 1.41.
                    var d = (p - centre) / centre;
                    float r = d.Length();
                    // Clear up to r = 0.45 and full at 1.40, just inside the corners.
                    float t = Math.Clamp((r - 0.45f) / 0.95f, 0, 1);
                    // Smoothstep: the slope is zero at both ends, so neither the start of the
                    // darkening nor its full strength shows as a line. The middle of an edge, r =
                    // 1, gets t = 0.58 and an opacity of about 0.62.
                    return Paint.White.WithOpacity(t * t * (3 - 2 * t));
                });
                break;

            case ArtKind.Token:
            {
                // A playing piece seen from above: a rim, a raised face and a bright centre; white parts take the seat colour.
                c.Fill(p => Sdf.Circle(p, centre, s / 2 - 0.5f), Paint.Rgb(20, 22, 40, 0.55f));
                c.Fill(p => Sdf.Circle(p, centre, s / 2 - L(0.06f)), p => Paint.Lerp(Paint.White, Paint.Rgb(170, 170, 170), (p.Y - origin.Y) / s));
                // This gradient runs dark to light, against the face around it, which sets the
                // inner disc apart without an outline.
                c.Fill(p => Sdf.Circle(p, centre, L(0.29f)), p => Paint.Lerp(Paint.Rgb(150, 150, 150), Paint.Rgb(235, 235, 235), (p.Y - origin.Y) / s));
                c.Fill(p => Sdf.Circle(p, centre, L(0.13f)), Paint.White);
                break;
            }

            case ArtKind.Dice1: case ArtKind.Dice2: case ArtKind.Dice3:
            case ArtKind.Dice4: case ArtKind.Dice5: case ArtKind.Dice6:
                DiceArt.PaintFace(c, kind - ArtKind.Dice1 + 1);
                break;

            case ArtKind.DiceIdle:
                DiceArt.PaintIdle(c);
                break;

            case ArtKind.DiceSpin1: case ArtKind.DiceSpin2: case ArtKind.DiceSpin3: case ArtKind.DiceSpin4: case ArtKind.DiceSpin5:
                // PaintSpin places frame n at n / count of the cycle, so the count must match the
                // number of DiceSpin kinds for the loop to close evenly. With five, the last frame
                // sits at 0.8 and the next step returns to the start.
                DiceArt.PaintSpin(c, kind - ArtKind.DiceSpin1, Sprites.DiceSpinFrameCount);
                break;

            case ArtKind.Plus:
            {
                float hw = L(0.08f);
                c.Fill(p => Sdf.Union(Sdf.Segment(p, U(0.5f, 0.2f), U(0.5f, 0.8f), hw), Sdf.Segment(p, U(0.2f, 0.5f), U(0.8f, 0.5f), hw)), Paint.White);
                break;
            }

            case ArtKind.Menu:
            {
                float hw = L(0.06f);
                c.Fill(p => Sdf.Union(Sdf.Segment(p, U(0.2f, 0.28f), U(0.8f, 0.28f), hw),
                    Sdf.Union(Sdf.Segment(p, U(0.2f, 0.5f), U(0.8f, 0.5f), hw), Sdf.Segment(p, U(0.2f, 0.72f), U(0.8f, 0.72f), hw))), Paint.White);
                break;
            }

            case ArtKind.Back:
            {
                float hw = L(0.075f);
                c.Fill(p => Sdf.Union(Sdf.Segment(p, U(0.62f, 0.2f), U(0.32f, 0.5f), hw), Sdf.Segment(p, U(0.32f, 0.5f), U(0.62f, 0.8f), hw)), Paint.White);
                break;
            }

            case ArtKind.Chat:
            {
                // The tail's top corners lie inside the bubble, which ends at 0.71, so the union
                // leaves no seam.
                c.Fill(p => Sdf.Union(Sdf.RoundRect(p, U(0.5f, 0.44f), new Vector2(L(0.38f), L(0.27f)), L(0.12f)),
                    Triangle(p, U(0.26f, 0.62f), U(0.44f, 0.66f), U(0.22f, 0.86f))), Paint.White);
                foreach (var x in new[] { 0.34f, 0.5f, 0.66f })
                    c.Erase(p => Sdf.Circle(p, U(x, 0.44f), L(0.05f)));
                break;
            }

            case ArtKind.Lock:
            {
                // The upper half circle ends at x = 0.33 and 0.67, where the two straight legs
                // below take over; they run to 0.5, past the body's top edge at 0.45, so shackle
                // and body join.
                c.Fill(p => Sdf.Arc(p, U(0.5f, 0.40f), L(0.17f), 0, MathF.PI / 2, L(0.06f)), Paint.White);
                c.Fill(p => Sdf.Segment(p, U(0.33f, 0.40f), U(0.33f, 0.5f), L(0.06f)), Paint.White);
                c.Fill(p => Sdf.Segment(p, U(0.67f, 0.40f), U(0.67f, 0.5f), L(0.06f)), Paint.White);
                c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.66f), new Vector2(L(0.3f), L(0.21f)), L(0.06f)), Paint.White);
                c.Erase(p => Sdf.Circle(p, U(0.5f, 0.64f), L(0.055f)));
                break;
            }

            case ArtKind.User:
                c.Fill(p => Sdf.Circle(p, U(0.5f, 0.33f), L(0.17f)), Paint.White);
                // The second term is the signed distance to a horizontal line, negative above it,
                // so the intersection cuts the shoulders off flat at 0.86.
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, U(0.5f, 0.98f), L(0.38f)), p.Y - U(0, 0.86f).Y), Paint.White);
                break;

            case ArtKind.Home:
                c.Fill(p => Sdf.Union(Triangle(p, U(0.5f, 0.14f), U(0.88f, 0.48f), U(0.12f, 0.48f)),
                    Sdf.RoundRect(p, U(0.5f, 0.64f), new Vector2(L(0.27f), L(0.2f)), L(0.03f))), Paint.White);
                // The door reaches down to 0.85 while the wall ends at 0.84, so the opening breaks
                // through the bottom edge and leaves no thin strip.
                c.Erase(p => Sdf.RoundRect(p, U(0.5f, 0.72f), new Vector2(L(0.07f), L(0.13f)), L(0.02f)));
                break;

            case ArtKind.Trophy:
            {
                float rim = U(0, 0.2f).Y;
                // rim - p.Y is negative below the rim line, so only the lower half of the circle
                // remains as the bowl. It ends at 0.5, where the stem starts.
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, U(0.5f, 0.2f), L(0.3f)), rim - p.Y), Paint.White);
                // A direction of -π/2 faces left and +π/2 in the next fill faces right, giving two
                // mirrored handles.
                c.Fill(p => Sdf.Arc(p, U(0.24f, 0.33f), L(0.1f), -MathF.PI / 2, MathF.PI * 0.45f, L(0.04f)), Paint.White);
                c.Fill(p => Sdf.Arc(p, U(0.76f, 0.33f), L(0.1f), MathF.PI / 2, MathF.PI * 0.45f, L(0.04f)), Paint.White);
                c.Fill(p => Sdf.Segment(p, U(0.5f, 0.5f), U(0.5f, 0.72f), L(0.05f)), Paint.White);
                c.Fill(p => Sdf.RoundRect(p, U(0.5f, 0.8f), new Vector2(L(0.2f), L(0.06f)), L(0.03f)), Paint.White);
                break;
            }

            case ArtKind.SoundOn:
            case ArtKind.SoundOff:
            {
                // The speaker body is shared by both states; only what stands to its right
                // differs.
                c.Fill(p => Sdf.Union(Sdf.RoundRect(p, U(0.25f, 0.5f), new Vector2(L(0.09f), L(0.12f)), L(0.02f)),
                    Triangle(p, U(0.22f, 0.5f), U(0.52f, 0.18f), U(0.52f, 0.82f))), Paint.White);
                if (kind == ArtKind.SoundOn)
                {
                    // Both waves share a centre and face right, each spanning a quarter turn.
                    c.Fill(p => Sdf.Arc(p, U(0.5f, 0.5f), L(0.14f), MathF.PI / 2, MathF.PI / 4, L(0.045f)), Paint.White);
                    c.Fill(p => Sdf.Arc(p, U(0.5f, 0.5f), L(0.28f), MathF.PI / 2, MathF.PI / 4, L(0.045f)), Paint.White);
                }
                else
                {
                    float hw = L(0.05f);
                    c.Fill(p => Sdf.Union(Sdf.Segment(p, U(0.64f, 0.38f), U(0.86f, 0.62f), hw), Sdf.Segment(p, U(0.86f, 0.38f), U(0.64f, 0.62f), hw)), Paint.White);
                }
                break;
            }

            case ArtKind.Board:
                BoardArt.Paint(c);
                break;

            case ArtKind.TokenBlue: case ArtKind.TokenYellow: case ArtKind.TokenRed: case ArtKind.TokenGreen:
                TokenArt.Paint(c, kind - ArtKind.TokenBlue);
                break;

            // The painters that are handed radius here are also listed in UsesCornerRadius; a new
            // picture with adjustable corners needs both.
            case ArtKind.Wallet: WalletArt.PaintWallet(c); break;
            case ArtKind.BonusCoin: WalletArt.PaintBonusCoin(c); break;
            case ArtKind.BalanceCard: WalletArt.PaintBalanceCard(c, radius); break;
            case ArtKind.MethodPaytm: WalletArt.PaintMethodPaytm(c); break;
            case ArtKind.MethodUpi: WalletArt.PaintMethodUpi(c); break;
            case ArtKind.MethodCard: WalletArt.PaintMethodCard(c); break;
            case ArtKind.MethodBank: WalletArt.PaintMethodBank(c); break;
            case ArtKind.Shield: WalletArt.PaintShield(c); break;
            case ArtKind.TokenHighlight: TableArt.PaintTokenHighlight(c); break;
            case ArtKind.TokenShadow: TableArt.PaintTokenShadow(c); break;
            case ArtKind.RollArrow: TableArt.PaintRollArrow(c); break;
            case ArtKind.DiceSpot: TableArt.PaintDiceSpot(c); break;
            case ArtKind.SeatPanel: TableArt.PaintSeatPanel(c, radius); break;
            case ArtKind.TurnRing: TableArt.PaintTurnRing(c); break;
            case ArtKind.TimedOutMark: TableArt.PaintTimedOutMark(c); break;
            case ArtKind.ChipStack: TableArt.PaintChipStack(c); break;
            case ArtKind.PotBadge: TableArt.PaintPotBadge(c, radius); break;
            case ArtKind.SquareFlash: TableArt.PaintSquareFlash(c); break;
            case ArtKind.Sparkle: CelebrationArt.PaintSparkle(c); break;
            case ArtKind.ConfettiStrip: CelebrationArt.PaintConfettiStrip(c); break;
            case ArtKind.ConfettiCurl: CelebrationArt.PaintConfettiCurl(c); break;
            case ArtKind.ConfettiDisc: CelebrationArt.PaintConfettiDisc(c); break;
            case ArtKind.Crown: CelebrationArt.PaintCrown(c); break;
            case ArtKind.TrophyGold: CelebrationArt.PaintTrophy(c); break;
            case ArtKind.BoardFrame: TableArt.PaintBoardFrame(c, radius); break;
            case ArtKind.FacebookMark: SignInArt.PaintFacebookMark(c); break;

            case ArtKind.Leave:
            {
                // A door frame open on the right, and an arrow walking out through the gap.
                float hw = L(0.06f);
                c.Fill(p => Sdf.Union(Sdf.Segment(p, U(0.52f, 0.18f), U(0.2f, 0.18f), hw),
                    Sdf.Union(Sdf.Segment(p, U(0.2f, 0.18f), U(0.2f, 0.82f), hw), Sdf.Segment(p, U(0.2f, 0.82f), U(0.52f, 0.82f), hw))), Paint.White);
                c.Fill(p => Sdf.Union(Sdf.Segment(p, U(0.4f, 0.5f), U(0.86f, 0.5f), hw),
                    Sdf.Union(Sdf.Segment(p, U(0.86f, 0.5f), U(0.7f, 0.34f), hw), Sdf.Segment(p, U(0.86f, 0.5f), U(0.7f, 0.66f), hw))), Paint.White);
                break;
            }

            default:
                // A kind added to the enum without a case fails here at paint time instead of
                // giving a blank picture.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
        return c;
    }

    // An ellipse filling a half size: the distance is scaled by the smaller half axis, close enough for a one-pixel edge.
    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 half)
    {
        float m = Math.Min(half.X, half.Y);
        // Maps the outline to the unit circle, so a length of 1 is exactly on the edge. Neither
        // half axis may be zero.
        var q = (p - centre) / half;
        // Exact for a circle. With half axes 100 and 50, a point one pixel outside reads 1 on the
        // short axis but only 0.5 on the long one, so the edge is softer there.
        return (q.Length() - 1) * m;
    }

    /// <summary>
    /// The corners must be listed clockwise as seen on screen, as the callers do. In the other
    /// order the signs flip, no point is negative for all three edges, and nothing is filled.
    /// </summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        // A point is inside only if it is behind all three edges, so the largest distance decides.
        // Outside near a corner this is less than the true distance.
        float inside = Math.Max(Math.Max(e0, e1), e2);
        return inside;

        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var d = b - a;
            // The normal points out of the triangle. Normalising makes the result a distance in
            // pixels; two equal corners would give a zero vector and NaN.
            var n = Vector2.Normalize(new Vector2(d.Y, -d.X));
            return Vector2.Dot(p - a, n);
        }
    }

    private static void PaintPanel(Canvas c, float radius)
    {
        int w = c.Width, h = c.Height;
        var centre = new Vector2(w, h) / 2;
        // The body: tinted by the image colour, a little darker toward the bottom.
        c.Fill(p => Sdf.RoundRect(p, centre, centre, radius), p => Paint.Lerp(Paint.White, Paint.Rgb(206, 206, 212), p.Y / h));
        // A thin light rim along the top edge, fading down the sides.
        float rim = Math.Max(1.2f, h / 300f);
        // A band centred on an inset outline, so its outer edge lies half a pixel inside the
        // panel. Its opacity falls from 0.32 at the top to 0.10 at half height and stays there.
        // Its width is 1.2 pixels until the height passes 360.
        c.Fill(p => Math.Abs(Sdf.RoundRect(p, centre, centre - new Vector2(rim / 2 + 0.5f), radius - rim / 2)) - rim / 2,
            p => Paint.White.WithOpacity(0.10f + 0.22f * Math.Clamp(1 - p.Y / (h * 0.5f), 0, 1)));
    }

    private static void PaintButton(Canvas c, float radius, Paint top, Paint bottom, Paint lip)
    {
        int w = c.Width, h = c.Height;
        var centre = new Vector2(w, h) / 2;
        float lipHeight = Math.Max(2f, h * 0.07f);
        // The lip colour fills the whole button first; the face then covers all but the strip at
        // the bottom.
        c.Fill(p => Sdf.RoundRect(p, centre, centre, radius), lip);
        // Moving the centre up by half the lip and shrinking the half height equally keeps the top
        // edge at 0. At a height of 100 the lip is 7 and the face runs from 0 to 93.
        var faceCentre = centre - new Vector2(0, lipHeight / 2);
        var faceHalf = centre - new Vector2(0, lipHeight / 2);
        c.Fill(p => Sdf.RoundRect(p, faceCentre, faceHalf, radius), p => Paint.Lerp(top, bottom, p.Y / (h - lipHeight)));
        // Gloss on the upper half.
        float glossInset = Math.Max(2f, h * 0.08f);
        // The gloss covers 44% of the face's height; at a height of 100 it runs from 8 to about
        // 49.
        var glossHalf = new Vector2(faceHalf.X - glossInset, (h - lipHeight) * 0.22f);
        var glossCentre = new Vector2(centre.X, glossInset + glossHalf.Y);
        // The radius shrinks with the inset to stay concentric with the face's corners, and stops
        // at 0 because buttons with small corners would otherwise give a negative radius. The
        // shine fades from 0.24 to nothing at its lower edge.
        c.Fill(p => Sdf.RoundRect(p, glossCentre, glossHalf, Math.Max(0, radius - glossInset)),
            p => Paint.White.WithOpacity(0.24f * Math.Clamp(1 - (p.Y - glossInset) / (2 * glossHalf.Y), 0, 1)));
    }
}
