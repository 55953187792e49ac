/*
 * Checks how a 2D node behaves when it is turned in three dimensions: the quaternion is flattened
 * to a 3x2 matrix, so a tilt shows as a squash. Flat nodes must keep the plain scale, rotate,
 * translate result, while tilted ones are compared within a tolerance. The tests also cover the
 * conversion between Euler angles and quaternions in Orientation, world angles under a turned
 * parent, and hit testing on the squashed shape.
 */
using System.Numerics;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tests;

public class OrientationTests
{
    /// <summary>
    /// Allows a small absolute error per element, since a cosine that should be 0 comes out of
    /// float arithmetic as a tiny remainder.
    /// </summary>
    private static void Near(Matrix3x2 expected, Matrix3x2 actual, float tolerance = 1e-4f)
    {
        float[] e = { expected.M11, expected.M12, expected.M21, expected.M22, expected.M31, expected.M32 };
        float[] a = { actual.M11, actual.M12, actual.M21, actual.M22, actual.M31, actual.M32 };
        for (int i = 0; i < e.Length; i++) Assert.True(MathF.Abs(e[i] - a[i]) <= tolerance, $"element {i}: {e[i]} expected, {a[i]} found");
    }

    /// <summary>The same turn whatever the sign of the quaternion.</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1 - 1e-5f, $"{expected} expected, {actual} found");

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(33f, 2f, 0.5f)]
    [InlineData(-120f, 1f, -1f)]
    public void A_flat_node_keeps_its_transform_and_reads_its_rotation_as_the_Z_angle(float rotation, float sx, float sy)
    {
        var n = new Node { Position = new Vector2(5, 7), Rotation = rotation, Scale = new Vector2(sx, sy) };
        // With row vectors the leftmost matrix applies first, so this scales, then rotates, then
        // moves.
        var classic = Matrix3x2.CreateScale(n.Scale) * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(n.Position);
        Assert.False(n.IsTilted);
        // This comparison is exact, without a tolerance: a flat node may not pick up rounding from
        // a detour through quaternions.
        Assert.Equal(classic, n.LocalMatrix);
        Assert.Equal(new Vector3(0, 0, rotation), n.LocalEulerAngles);
        // A turn in the screen plane leaves it flat.
        n.Turn(Vector3.UnitZ, 10);
        Assert.False(n.IsTilted);
        Assert.Equal(rotation + 10, n.Rotation, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(60f, 0.5f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, -1f)]
    [InlineData(300f, 0.5f)]
    public void A_turn_about_the_vertical_shows_as_a_horizontal_squash_by_its_cosine(float degrees, float cos)
    {
        var n = new Node { Position = new Vector2(100, 50) };
        n.Turn(Vector3.UnitY, degrees);
        // Only M11 changes, from 1 to the cosine. At 90 degrees the node is edge-on with no width,
        // and at 180 it is mirrored. Height and position stay as they were.
        Near(new Matrix3x2(cos, 0, 0, 1, 100, 50), n.LocalMatrix);
    }

    [Fact]
    public void A_turn_about_the_horizontal_squashes_vertically_and_keeps_the_screen_rotation_on_top()
    {
        var n = new Node { Rotation = 90 };
        // The axis is the node's own, not the screen's. Turning about the screen's X axis would
        // give (0, 0.5, -1, 0) as the first four elements instead.
        n.Turn(Vector3.UnitX, 60);
        // The node's own X axis (turned a quarter, so pointing down the screen) is left as it is; its own Y axis,
        // pointing left, is tipped toward the viewer.
        Near(new Matrix3x2(0, 1, -0.5f, 0, 0, 0), n.LocalMatrix);
        Assert.Equal(90, n.Rotation, 3);
    }

    /// <summary>
    /// X stays short of 90 degrees either way. At exactly 90 the Y and Z turns share an axis, and
    /// many pairs describe the same orientation, so the angles could not be read back as set.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 20, 0, 30 }, { -45, 120, 10 }, { 80, -170, -90 }, { 0, 90, 0 }, { 10, 179, 179 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        var back = Orientation.ToEuler(Orientation.FromEuler(angles));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
        var n = new Node { LocalEulerAngles = angles };
        SameTurn(Orientation.FromEuler(angles), n.LocalOrientation);
        // Rotation still reports the Z angle when the node is tilted.
        Assert.Equal(z, n.Rotation, 2);
    }

    [Fact]
    public void Euler_angles_apply_Z_first_then_X_then_Y_about_the_fixed_axes()
    {
        // X is 90 here, where angles do not read back uniquely, so the test follows a vector
        // instead: (1,0,0) to (0,1,0) to (0,0,1) and back to (1,0,0).
        var q = Orientation.FromEuler(new Vector3(90, 90, 90));
        // Z sends the X axis down the screen, X then sends that into the screen, Y turns the screen's depth to the right.
        var x = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(1, x.X, 4);
        Assert.Equal(0, x.Y, 4);
        Assert.Equal(0, x.Z, 4);
    }

    [Fact]
    public void World_angles_account_for_the_parents_and_set_the_local_turn_to_match()
    {
        var host = new TestHost();
        var parent = host.Runtime.Root.Add(new Node("p") { Rotation = 30 });
        var child = parent.Add(new Node("c") { Rotation = 15 });
        Assert.Equal(new Vector3(0, 0, 45), child.WorldEulerAngles);

        child.WorldEulerAngles = new Vector3(20, 50, 45);
        var world = child.WorldEulerAngles;
        Assert.Equal(20, world.X, 2);
        Assert.Equal(50, world.Y, 2);
        Assert.Equal(45, world.Z, 2);
        // A quaternion product applies its right factor first: the child's own turn, then the
        // parent's 30 degrees.
        SameTurn(Orientation.AboutZ(30) * child.LocalOrientation, Orientation.FromEuler(new Vector3(20, 50, 45)));

        // The world angle less the parent's 30 leaves 70. The child was tilted by the previous
        // assignment and has to come back flat.
        child.WorldEulerAngles = new Vector3(0, 0, 100);
        Assert.False(child.IsTilted);
        Assert.Equal(70, child.Rotation, 3);
    }

    [Fact]
    public void Hit_tests_follow_the_squash()
    {
        var host = new TestHost();
        var n = host.Runtime.Root.Add(new Node("coin") { Position = new Vector2(100, 100), Size = new Vector2(40, 40) });
        Assert.True(n.ContainsWorldPoint(new Vector2(115, 100)));
        // The node covers x 80 to 120 before the turn. The cosine of 60 degrees halves that to 90
        // to 110, so 115 drops out while 108 stays in.
        n.Turn(Vector3.UnitY, 60); // 20 wide now
        Assert.False(n.ContainsWorldPoint(new Vector2(115, 100)));
        Assert.True(n.ContainsWorldPoint(new Vector2(108, 100)));
    }
}
