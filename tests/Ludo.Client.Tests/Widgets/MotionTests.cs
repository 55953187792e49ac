/*
 * Runs the motion widgets on small node trees and checks the scale, orientation or position they
 * leave behind. A test builds its nodes under the root of a fresh TestHost, adds the widget with
 * its fields already set, advances frames with Step or RunFor, and then reads the node. The number
 * given to TestHost is the frame length in seconds, so expected angles come from frame length
 * times frame count times 100 degrees a second. The theories take their cases from the tables
 * declared just above them, and SameTurn and AngleGap compare rotations that have more than one
 * spelling.
 */
using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Tests.Widgets;

public class MotionTests
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, so the absolute value of the dot
    /// product is compared. For unit quaternions that is the cosine of half the angle between them,
    /// and the limit of 1 - 1e-5 lets through a difference of about half a degree.
    /// </summary>
    private static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1 - 1e-5f, $"{expected} expected, {actual} found");

    /// <summary>The difference of two angles, wound into (-180, 180].</summary>
    private static float AngleGap(float a, float b) => Orientation.Nearest(a, b) - b;

    /// <summary>
    /// The scale falls in a straight line from 1 to 0.7 as the distance grows to the divident, and
    /// stays at 0.7 beyond it: 64 of 128 is half way, so 1 - 0.3 * 0.5 = 0.85.
    /// </summary>
    public static TheoryData<float, float, float> FishDistances => new()
    {
        // distance from the centre, divident, scale
        { 0, 128, 1f },
        { 64, 128, 0.85f },
        { 63.996f, 128, 0.85f },   // read to the hundredth: 64
        { 128, 128, 0.7f },
        { 400, 128, 0.7f },
        { 32, 64, 0.85f },
        { 0, 0, 1f },              // no distance to shrink over: full size at the centre
        { 5, 0, 0.7f },            // and the smallest anywhere else
    };

    [Theory]
    [MemberData(nameof(FishDistances))]
    public void CustomeFish_shrinks_with_the_distance_to_the_centre(float distance, float divident, float scale)
    {
        var host = new TestHost();
        var row = host.Runtime.Root.Add(new Node("Row") { Position = new Vector2(200, 300) });
        var centre = row.Add(new Node("Centre") { Position = new Vector2(40, 0) });
        // Along a diagonal, so the distance is a true length and not one coordinate.
        var d = new Vector2(0.6f, 0.8f) * distance;
        // The factors 0.6 and 0.8 form a vector of length 1, so 64 becomes the offset (38.4,
        // 51.2), still 64 long. Item and centre share a parent, which is why the local positions
        // can simply be added.
        var item = row.Add(new Node("Item") { Position = centre.Position + d });
        item.Add(new CustomeFish { center = centre, divident = divident });
        host.Step();
        Assert.Equal(scale, item.Scale.X, 4);
        Assert.Equal(scale, item.Scale.Y, 4);
    }

    /// <summary>
    /// The scale goes from 1 at the origin to the smallest scale at the width limit and is held
    /// there, with the sign of X ignored: 50 of 100 with 0.5 gives 1 - 0.5 * 0.5 = 0.75. A limit of
    /// 0 leaves full size only at the origin itself.
    /// </summary>
    public static TheoryData<float, float, float, float> FishEyeSpots => new()
    {
        // world X, width limit, smallest scale, scale
        { 0, 70, 0.6f, 1f },
        { 35, 70, 0.6f, 0.8f },
        { -35, 70, 0.6f, 0.8f },
        { 70, 70, 0.6f, 0.6f },
        { -250, 70, 0.6f, 0.6f },
        { 50, 100, 0.5f, 0.75f },
        { 0, 0, 0.6f, 1f },
        { 10, 0, 0.6f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(FishEyeSpots))]
    public void fishEyeView_shrinks_with_the_distance_from_the_world_origin(float worldX, float widthLimit, float downScale, float scale)
    {
        var host = new TestHost();
        // The parent is moved and scaled: the distance is the item's world X, not its own position.
        var strip = host.Runtime.Root.Add(new Node("Strip") { Position = new Vector2(-100, 40), Scale = new Vector2(2, 2) });
        // Undoes the strip's transform, world X = -100 + 2 * local X. For a world X of 35 the
        // local X is 67.5, and 2 * 67.5 - 100 is 35 again.
        var item = strip.Add(new Node("Item") { Position = new Vector2((worldX + 100) / 2, 5) });
        item.Add(new fishEyeView { widthLimit = widthLimit, downScale = downScale });
        host.Step();
        Assert.Equal(scale, item.Scale.X, 4);
        Assert.Equal(scale, item.Scale.Y, 4);
    }

    [Fact]
    public void fishEyeView_can_count_from_the_middle_of_its_row()
    {
        var host = new TestHost();
        var item = host.Runtime.Root.Add(new Node("Item") { Position = new Vector2(675, 360) });
        // The item stands 35 from this origin. The limit and the smallest scale keep their
        // defaults, which must give 0.8 here, as 70 and 0.6 do in the table above.
        item.Add(new fishEyeView { originX = 640 });
        host.Step();
        Assert.Equal(0.8f, item.Scale.X, 4);
    }

    /// <summary>
    /// Covers a single axis, all three, and pairs, with a speed that is not 1 and a negative one
    /// that turns backwards.
    /// </summary>
    public static TheoryData<bool, bool, bool, float> Axes => new()
    {
        // X, Y, Z, speed
        { false, true, false, 1 },
        { true, true, true, 1 },
        { true, false, true, 2.5f },
        { true, true, false, -1 },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void ZebRotate_turns_about_its_own_axes_X_then_Y_then_Z_each_frame(bool x, bool y, bool z, float speed)
    {
        var host = new TestHost(0.05);
        var spinner = host.Runtime.Root.Add(new Node("Spinner") { Position = new Vector2(300, 200) });
        // A tilted start makes the side of the multiplication matter. From the identity, turning
        // about the node's own axes and about its parent's would give the same result, and the
        // test could not tell them apart.
        spinner.LocalEulerAngles = new Vector3(15, -20, 35);
        var start = spinner.LocalOrientation;
        spinner.Add(new ZebRotate { isXAxis = x, isYAxis = y, isZAxis = z, speed = speed });

        // Degrees in one frame: 5 at speed 1, 12.5 at 2.5 and -5 at -1.
        float step = speed * 0.05f * 100;
        var frame = Quaternion.Identity;
        // Multiplying on the right applies each turn about the axes as the turns before it left
        // them, so the order X, Y, Z is part of what is checked.
        if (x) frame *= Orientation.AxisAngle(Vector3.UnitX, step);
        if (y) frame *= Orientation.AxisAngle(Vector3.UnitY, step);
        if (z) frame *= Orientation.AxisAngle(Vector3.UnitZ, step);
        var expected = start;
        for (int i = 0; i < 3; i++)
        {
            // Comparing after each of the three frames also catches an error that only shows once
            // turns build up.
            host.Step();
            expected *= frame;
            SameTurn(expected, spinner.LocalOrientation);
        }
    }

    [Fact]
    public void ZebRotate_follows_scaled_game_time()
    {
        var host = new TestHost(0.1);
        host.Runtime.Time.TimeScale = 0.5;
        var spinner = host.Runtime.Root.Add(new Node("Spinner"));
        spinner.Add(new ZebRotate());
        host.Step();
        // Half of 0.1 s at 100 degrees a second about its own Y: a coin 5 degrees round.
        SameTurn(Orientation.AxisAngle(Vector3.UnitY, 5), spinner.LocalOrientation);
    }

    [Fact]
    public void Rotate_spins_about_the_world_vertical_and_keeps_the_X_and_Z_it_found_whatever_turns_it_later()
    {
        var host = new TestHost(0.1);
        var pill = host.Runtime.Root.Add(new Node("Pill") { Position = new Vector2(400, 300), Rotation = 12 });
        var coin = pill.Add(new Node("Coin"));
        // The pill is already turned by 12 degrees, so these world angles are not the coin's local
        // ones.
        coin.WorldEulerAngles = new Vector3(20, 10, 30);
        coin.Add(new Rotate());

        host.Step();
        var angles = coin.WorldEulerAngles;
        Assert.Equal(20, angles.X, 2);
        // One frame of 0.1 s adds 10 degrees to the 10 it started with. The gap is taken around
        // the circle, so a Y read back as -340 would still count as 20.
        Assert.Equal(0, AngleGap(angles.Y, 20), 2);
        Assert.Equal(30, angles.Z, 2);

        // Something else turns the coin, and its pill: the next frame puts X and Z back.
        coin.Rotation = 90;
        coin.Turn(Vector3.UnitX, 25);
        pill.Rotation = -40;
        // Four more frames add 40 degrees to the 20 reached before, hence 60: the turns made in
        // between must not leak into Y.
        for (int i = 0; i < 4; i++) host.Step();
        angles = coin.WorldEulerAngles;
        Assert.Equal(20, angles.X, 2);
        Assert.Equal(0, AngleGap(angles.Y, 60), 2);
        Assert.Equal(30, angles.Z, 2);
    }

    [Fact]
    public void Rotate_on_a_flat_coin_squashes_it_like_a_coin_spinning()
    {
        var host = new TestHost(0.1);
        var coin = host.Runtime.Root.Add(new Node("Coin") { Position = new Vector2(50, 60) });
        coin.Add(new Rotate());
        host.RunFor(0.6); // 60 degrees
        // Seen from the front, a turn of 60 degrees about the vertical narrows the width to cos 60
        // = 0.5. The height stays 1, and the zero cross terms show there is no skew.
        var m = coin.LocalMatrix;
        Assert.Equal(0.5f, m.M11, 4);
        Assert.Equal(1f, m.M22, 4);
        Assert.Equal(0f, m.M12, 4);
        Assert.Equal(0f, m.M21, 4);
    }

    /// <summary>
    /// The markers stand at 300 and -500. Positions outside that span end on the nearer marker,
    /// while those inside it or exactly on a marker stay put.
    /// </summary>
    public static TheoryData<float, float> Drags => new()
    {
        // panel x dragged to, and where it ends
        { 350, 300 },
        { -620, -500 },
        { -200, -200 },
        { 300, 300 },
        { -500, -500 },
        { 0, 0 },
        { 120, 120 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void ScrollRectSnap_CS_keeps_the_panel_between_its_markers(float dragged, float kept)
    {
        var host = new TestHost();
        var view = host.Runtime.Root.Add(new Node("View") { Position = new Vector2(640, 360) });
        // The panel's Y of 14 differs from the markers' 0, so the test would notice if the limit
        // touched more than X.
        var panel = view.Add(new Node("Panel") { Position = new Vector2(dragged, 14) });
        var right = view.Add(new Node("Right") { Position = new Vector2(300, 0) });
        var left = view.Add(new Node("Left") { Position = new Vector2(-500, 0) });
        view.Add(new ScrollRectSnap_CS { panel = panel, _objects = new[] { right, left } });
        host.Step();
        Assert.Equal(new Vector2(kept, 14), panel.Position);
    }

    [Fact]
    public void ScrollRectSnap_CS_without_two_markers_leaves_the_panel_alone()
    {
        var host = new TestHost();
        // At 900 the panel lies well past the lone marker at 300, so any limiting by that marker
        // would visibly move it.
        var panel = host.Runtime.Root.Add(new Node("Panel") { Position = new Vector2(900, 0) });
        var only = host.Runtime.Root.Add(new Node("Marker") { Position = new Vector2(300, 0) });
        host.Runtime.Root.Add(new ScrollRectSnap_CS { panel = panel, _objects = new[] { only } });
        host.Step();
        Assert.Equal(new Vector2(900, 0), panel.Position);
    }
}
