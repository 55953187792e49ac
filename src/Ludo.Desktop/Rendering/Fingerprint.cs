using System.Numerics;
using System.Runtime.CompilerServices;
using Ludo.Engine.Widgets;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// A 64-bit running hash of what a frame would show. Two frames with the same fingerprint look the same (a chance
/// collision aside); building one walks the tree and allocates nothing.
/// </summary>
public struct Fingerprint
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong _h;

    public static Fingerprint Start() => new() { _h = 0xCBF29CE484222325UL };

    public readonly ulong Value => _h;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v)
    {
        _h ^= v + 0x9E3779B97F4A7C15UL + (_h << 6) + (_h >> 2);
        _h *= Prime;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(v));
    public void Add(double v) => Add((ulong)BitConverter.DoubleToInt64Bits(v));
    public void Add(Vector2 v) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(v.X) << 32 | (uint)BitConverter.SingleToInt32Bits(v.Y));
    public void Add(System.Numerics.Quaternion q)
    {
        Add(new Vector2(q.X, q.Y));
        Add(new Vector2(q.Z, q.W));
    }
    public void Add(Rgba c) => Add((ulong)((uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A));
    /// <summary>A string by its characters (for short names; long texts are hashed by version instead).</summary>
    public void Add(string? s) => Add(s == null ? 0UL : (ulong)(uint)string.GetHashCode(s.AsSpan()) << 1 | 1);
}
