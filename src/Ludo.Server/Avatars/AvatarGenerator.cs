using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Avatars;

/// <summary>
/// Profile pictures drawn from an id: a 5 × 5 pattern, mirrored left to right, in one colour taken
/// from the id's SHA-256 hash, on a soft tint of the same hue, 128 × 128 pixels. The same id always
/// gives the same picture.
/// </summary>
public static class AvatarGenerator
{
    public const int Size = 128;
    private const int Cells = 5;
    private const int CellSize = 20;
    private const int Margin = (Size - Cells * CellSize) / 2;

    /// <summary>The picture of <paramref name="id"/> as a PNG file.</summary>
    public static byte[] Png(string id) => PngWriter.EncodeRgb(Size, Size, Pixels(id));

    /// <summary>Which cells of the 5 × 5 pattern are filled (row by row); columns 3 and 4 mirror 1 and 0.</summary>
    public static bool[,] Pattern(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id ?? ""));
        var cells = new bool[Cells, Cells];
        var filled = 0;
        for (var row = 0; row < Cells; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var bit = row * 3 + col;
                var on = (hash[4 + bit / 8] >> (bit % 8) & 1) == 1;
                cells[row, col] = cells[row, Cells - 1 - col] = on;
                if (on) filled++;
            }
        }
        if (filled < 3)
        {
            // An almost empty pattern would look like no picture: give it a middle column.
            for (var row = 1; row < 4; row++) cells[row, 2] = true;
        }
        return cells;
    }

    private static byte[] Pixels(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id ?? ""));
        var hue = (hash[0] | hash[1] << 8) % 360;
        var saturation = 0.50 + hash[2] % 25 / 100.0;
        var lightness = 0.42 + hash[3] % 14 / 100.0;
        var (fr, fg, fb) = FromHsl(hue, saturation, lightness);
        var (br, bg, bb) = FromHsl(hue, 0.35, 0.93);
        var cells = Pattern(id ?? "");

        var rgb = new byte[Size * Size * 3];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var cx = (x - Margin) / CellSize;
                var cy = (y - Margin) / CellSize;
                var inside = x >= Margin && y >= Margin && cx < Cells && cy < Cells;
                var on = inside && cells[cy, cx];
                var i = (y * Size + x) * 3;
                rgb[i] = on ? fr : br;
                rgb[i + 1] = on ? fg : bg;
                rgb[i + 2] = on ? fb : bb;
            }
        }
        return rgb;
    }

    private static (byte R, byte G, byte B) FromHsl(double hue, double saturation, double lightness)
    {
        var c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        var h = hue / 60.0;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = h switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        var m = lightness - c / 2;
        return (ToByte(r + m), ToByte(g + m), ToByte(b + m));
    }

    private static byte ToByte(double value) => (byte)Math.Clamp(Math.Round(value * 255), 0, 255);
}
