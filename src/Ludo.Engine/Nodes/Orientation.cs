using System.Numerics;

namespace Ludo.Engine.Nodes;

/// <summary>
/// Turns in three dimensions for a flat scene. Axes: X to the right, Y down the screen, Z into the screen, so a turn
/// about Z is the screen-plane <see cref="Node.Rotation"/> (clockwise on screen) and turns about X and Y tip a node
/// out of the screen. Euler angles (degrees) follow the usual game-engine order: the Z turn first, then X, then Y,
/// each about the fixed axes, i.e. <c>q = Y(y) * X(x) * Z(z)</c>.
/// </summary>
public static class Orientation
{
    private const float DegToRad = MathF.PI / 180f, RadToDeg = 180f / MathF.PI;

    /// <summary>A turn of <paramref name="degrees"/> about an axis (normalised here).</summary>
    public static Quaternion AxisAngle(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DegToRad);

    /// <summary>The screen-plane turn of <paramref name="degrees"/>.</summary>
    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * DegToRad);

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DegToRad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DegToRad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DegToRad);

    /// <summary>
    /// The Euler angles of a turn, each in (-180, 180], X in [-90, 90]. When X is a quarter turn Y and Z turn about
    /// the same line; Z is then given as 0 and Y takes the whole turn.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the rotation matrix R (R * v turns v) that the order Y * X * Z leaves readable.
        float r12 = 2 * (y * z - w * x);
        float sinX = Math.Clamp(-r12, -1f, 1f);
        float ax = MathF.Asin(sinX);
        float ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float r02 = 2 * (x * z + w * y), r22 = 1 - 2 * (x * x + y * y);
            float r10 = 2 * (x * y + w * z), r11 = 1 - 2 * (x * x + z * z);
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }
        else
        {
            float r20 = 2 * (x * z - w * y), r00 = 1 - 2 * (y * y + z * z);
            ay = MathF.Atan2(-r20, r00);
            az = 0;
        }
        return new Vector3(ax * RadToDeg, ay * RadToDeg, az * RadToDeg);
    }

    /// <summary>
    /// What a turn looks like from straight in front (an orthographic view along Z): where the node's own X and Y
    /// axes land on the screen. A turn about Y shows as a horizontal squash by its cosine, like a coin spinning.
    /// </summary>
    public static Matrix3x2 Project(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r00 = 1 - 2 * (y * y + z * z), r10 = 2 * (x * y + w * z);
        float r01 = 2 * (x * y - w * z), r11 = 1 - 2 * (x * x + z * z);
        return new Matrix3x2(r00, r10, r01, r11, 0, 0);
    }

    /// <summary>Whether a turn stays in the screen plane (no part of it about X or Y).</summary>
    public static bool IsFlat(Quaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f;

    /// <summary>The screen-plane angle of a flat turn, in (-180, 180].</summary>
    public static float FlatAngle(Quaternion q)
    {
        float a = 2 * MathF.Atan2(q.Z, q.W) * RadToDeg;
        if (a > 180) a -= 360;
        else if (a <= -180) a += 360;
        return a;
    }

    /// <summary>The angle equal to <paramref name="degrees"/> modulo a full turn that lies nearest to <paramref name="near"/>.</summary>
    public static float Nearest(float degrees, float near)
    {
        float d = degrees - near;
        d -= 360f * MathF.Round(d / 360f);
        return near + d;
    }
}
