using System.Numerics;

namespace Ludo.Engine.Nodes;

// A node's turn in three dimensions. Most nodes only ever turn in the screen plane (Rotation); spinners also tip
// them about X and Y, which the renderer draws as seen straight on. The turn out of the plane is kept apart, in
// Tilt, so a node that has none costs nothing more than before.
public partial class Node
{
    private Quaternion _tilt = Quaternion.Identity;
    private bool _tilted;

    /// <summary>
    /// The part of the node's turn that leaves the screen plane, applied after <see cref="Rotation"/>: identity
    /// (the default) for a flat node. The whole local turn is <c>Tilt * Z(Rotation)</c>.
    /// </summary>
    public Quaternion Tilt
    {
        get => _tilt;
        set
        {
            if (Orientation.IsFlat(value) && MathF.Abs(MathF.Abs(value.W) - 1) < 1e-6f)
            {
                _tilt = Quaternion.Identity;
                _tilted = false;
                return;
            }
            _tilt = Quaternion.Normalize(value);
            _tilted = true;
        }
    }

    /// <summary>Whether the node is turned out of the screen plane (its <see cref="Tilt"/> is not the identity).</summary>
    public bool IsTilted => _tilted;

    /// <summary>
    /// The node's whole turn relative to its parent. Setting it keeps <see cref="Rotation"/> as the Z of its Euler
    /// angles (wound to lie nearest the angle it had) and puts the rest in <see cref="Tilt"/>; a turn that stays in
    /// the screen plane leaves the node flat.
    /// </summary>
    public Quaternion LocalOrientation
    {
        get => _tilted ? _tilt * Orientation.AboutZ(Rotation) : Orientation.AboutZ(Rotation);
        set
        {
            var q = Quaternion.Normalize(value);
            if (Orientation.IsFlat(q))
            {
                Rotation = Orientation.Nearest(Orientation.FlatAngle(q), Rotation);
                Tilt = Quaternion.Identity;
                return;
            }
            float z = Orientation.Nearest(Orientation.ToEuler(q).Z, Rotation);
            Rotation = z;
            Tilt = q * Quaternion.Conjugate(Orientation.AboutZ(z));
        }
    }

    /// <summary>The node's turn in the world: its parents' turns, then its own (scale aside).</summary>
    public Quaternion WorldOrientation
    {
        get
        {
            var q = LocalOrientation;
            for (Node? p = Parent; p != null; p = p.Parent) q = p.LocalOrientation * q;
            return q;
        }
        set
        {
            var parent = Parent?.WorldOrientation ?? Quaternion.Identity;
            LocalOrientation = Quaternion.Conjugate(parent) * value;
        }
    }

    /// <summary>Euler angles (degrees, Z then X then Y) of <see cref="LocalOrientation"/>; a flat node reads (0, 0, Rotation).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _tilted ? Orientation.ToEuler(LocalOrientation) : new Vector3(0, 0, Rotation);
        set => LocalOrientation = Orientation.FromEuler(value);
    }

    /// <summary>Euler angles (degrees, Z then X then Y) of <see cref="WorldOrientation"/>; in a flat tree, (0, 0, the
    /// sum of the rotations up to the root).</summary>
    public Vector3 WorldEulerAngles
    {
        get
        {
            float sum = 0;
            for (Node? n = this; n != null; n = n.Parent)
            {
                if (n._tilted) return Orientation.ToEuler(WorldOrientation);
                sum += n.Rotation;
            }
            return new Vector3(0, 0, sum);
        }
        set => WorldOrientation = Orientation.FromEuler(value);
    }

    /// <summary>Turns the node about one of its own axes (X, Y or Z of its current turn).</summary>
    public void Turn(Vector3 ownAxis, float degrees) => LocalOrientation *= Orientation.AxisAngle(ownAxis, degrees);
}
