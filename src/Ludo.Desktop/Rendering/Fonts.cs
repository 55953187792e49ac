using FontStashSharp;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// The game's typeface, loaded from the TTF files shipped in assets/fonts: Nunito for Latin text (regular and a
/// heavy weight for bold) with DejaVu Sans behind it for any character Nunito lacks. Glyphs are rasterised at the
/// size they are drawn at, so text stays crisp in a window of any size.
/// </summary>
public sealed class Fonts : IDisposable
{
    public const string Folder = "assets/fonts";
    public static readonly string[] RegularFiles = { "Nunito-Regular.ttf", "DejaVuSans.ttf" };
    public static readonly string[] BoldFiles = { "Nunito-ExtraBold.ttf", "DejaVuSans-Bold.ttf" };

    /// <summary>Sizes outside this range (pixels) are clamped: tiny text is unreadable, huge text fills the atlas.</summary>
    public const int MinPixels = 4, MaxPixels = 400;

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;

    public Fonts(string? baseDirectory = null)
    {
        string dir = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, Folder);
        _regular = Load(dir, RegularFiles);
        _bold = Load(dir, BoldFiles);
    }

    private static FontSystem Load(string dir, string[] files)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 2048,
            TextureHeight = 2048,
            PremultiplyAlpha = true,
        });
        foreach (var f in files)
        {
            var path = Path.Combine(dir, f);
            if (!File.Exists(path)) throw new FileNotFoundException($"Font file missing: {path}", path);
            system.AddFont(File.ReadAllBytes(path));
        }
        return system;
    }

    /// <summary>The font at a size in whole pixels (FontStashSharp keeps one per size).</summary>
    public DynamicSpriteFont Get(bool bold, int pixels)
        => (bold ? _bold : _regular).GetFont(Math.Clamp(pixels, MinPixels, MaxPixels));

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
