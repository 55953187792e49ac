using FontStashSharp;
using FontStashSharp.Interfaces;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// The game's typeface, loaded from the TTF files shipped in assets/fonts: Nunito for Latin text (regular and a
/// heavy weight for bold) with DejaVu Sans behind it for any character Nunito lacks, and behind both the fonts of
/// this machine (<see cref="FallbackFonts"/>) for the scripts neither covers, opened only when a text needs them.
/// A character no font has shows as a box. Glyphs are rasterised at the size they are drawn at, so text stays crisp
/// in a window of any size.
/// </summary>
public sealed class Fonts : IDisposable
{
    public const string Folder = "assets/fonts";
    public static readonly string[] RegularFiles = { "Nunito-Regular.ttf", "DejaVuSans.ttf" };
    public static readonly string[] BoldFiles = { "Nunito-ExtraBold.ttf", "DejaVuSans-Bold.ttf" };

    /// <summary>Sizes outside this range (pixels) are clamped: tiny text is unreadable, huge text fills the atlas.</summary>
    public const int MinPixels = 4, MaxPixels = 400;

    /// <summary>
    /// Each weight's glyphs go into atlases of this size, a new one when one is full. The game's texts fill a small
    /// part of one; an atlas this size still takes the largest glyph.
    /// </summary>
    public const int AtlasSize = 1024;

    /// <summary>What a character no font has is drawn as (DejaVu Sans has it).</summary>
    public const char MissingGlyph = '\u25A1';

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;

    /// <param name="fallback">The machine's fonts to fall back on (default: found through fontconfig or the usual folders).</param>
    public Fonts(string? baseDirectory = null, FallbackFonts? fallback = null)
    {
        string dir = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, Folder);
        Fallback = fallback ?? new FallbackFonts();
        _regular = Load(dir, RegularFiles, Fallback);
        _bold = Load(dir, BoldFiles, Fallback);
    }

    /// <summary>The system fonts behind the shipped ones (shared by both weights).</summary>
    public FallbackFonts Fallback { get; }

    private static FontSystem Load(string dir, string[] files, FallbackFonts fallback)
    {
        var loader = new ChainLoader(fallback);
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            PremultiplyAlpha = true,
            FontLoader = loader,
        });
        foreach (var f in files)
        {
            var path = Path.Combine(dir, f);
            if (!File.Exists(path)) throw new FileNotFoundException($"Font file missing: {path}", path);
            system.AddFont(File.ReadAllBytes(path));
        }
        system.AddFont(ChainLoader.FallbackMarker);
        system.DefaultCharacter = MissingGlyph;
        return system;
    }

    /// <summary>The font at a size in whole pixels (FontStashSharp keeps one per size).</summary>
    public DynamicSpriteFont Get(bool bold, int pixels)
        => (bold ? _bold : _regular).GetFont(Math.Clamp(pixels, MinPixels, MaxPixels));

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        Fallback.Dispose();
    }

    /// <summary>Loads the shipped files as FontStashSharp does, and puts the machine's fonts in the marker's place.</summary>
    private sealed class ChainLoader(FallbackFonts fallback) : IFontLoader
    {
        public static readonly byte[] FallbackMarker = new byte[1];
        private readonly IFontLoader _inner = FontSystemDefaults.FontLoader ?? new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings());
        private IFontSource? _first;

        public IFontSource Load(byte[] data)
        {
            if (ReferenceEquals(data, FallbackMarker))
                return new FallbackFontSource(fallback, _first ?? throw new InvalidOperationException("a shipped font goes first"));
            var source = _inner.Load(data);
            _first ??= source;
            return source;
        }
    }
}
