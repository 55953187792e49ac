/*
 * Checks which font file a character is drawn from, by measuring text and then looking at the list
 * of system fonts opened. Fonts uses the shipped fonts first and turns to FallbackFonts for what
 * they lack, which in turn searches the files SystemFonts finds. Tests that must not depend on the
 * machine point SystemFonts at a temporary folder and turn fontconfig off. The one that does need
 * the machine's fonts is guarded by an attribute that tries the same lookup beforehand and skips
 * the test if a character is missing.
 */
using Ludo.Desktop.Platform;
using Ludo.Desktop.Rendering;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Texts in scripts the shipped fonts lack are drawn from the machine's fonts, opened only when such a text comes,
/// and a broken font file on the machine is passed over.
/// </summary>
public class FontFallbackTests
{
    /// <summary>
    /// With an empty folder and no fontconfig the fallback has nothing to find, whatever is
    /// installed on the machine.
    /// </summary>
    private static Fonts WithoutSystemFonts(TempDir dir) =>
        new(fallback: new FallbackFonts(new SystemFonts(new[] { dir.Path }, useFontconfig: false)));

    [Fact]
    public void Latin_text_opens_no_system_font()
    {
        using var fonts = new Fonts();
        Assert.True(fonts.Get(false, 24).MeasureString("Play now · 1,234 chips ₹").X > 0);
        Assert.True(fonts.Get(true, 40).MeasureString("Ludo — Ünïcödé").X > 0);
        Assert.Empty(fonts.Fallback.Opened);
    }

    /// <summary>
    /// The texts given here must match those measured in the body, or the skip check would vouch
    /// for other characters.
    /// </summary>
    [CoveredFact("中文", "हिन्दी")]
    public void Chinese_and_Devanagari_come_from_a_system_font()
    {
        using var fonts = new Fonts();
        var font = fonts.Get(false, 32);
        var box = font.MeasureString(Fonts.MissingGlyph.ToString()).X;
        foreach (var text in new[] { "中文", "हिन्दी" })
        {
            float width = font.MeasureString(text).X;
            Assert.True(width > 0, $"'{text}' takes no room");
        }
        // A missing character is drawn as a box that has a width too, so the widths prove little;
        // the opened file shows that a system font was used.
        Assert.NotEmpty(fonts.Fallback.Opened);
        Assert.True(box > 0);
    }

    [Fact]
    public void A_character_no_font_has_shows_as_a_box_and_steering_characters_take_no_room()
    {
        using var dir = new TempDir();
        using var fonts = WithoutSystemFonts(dir);
        var font = fonts.Get(false, 30);
        float box = font.MeasureString(Fonts.MissingGlyph.ToString()).X;
        Assert.True(box > 0);
        Assert.Equal(box, font.MeasureString("\u4E2D").X);
        Assert.Equal(font.MeasureString("a b").X, font.MeasureString("a \u200D\uFE0Fb").X);
    }

    /// <summary>
    /// Each name needs its own case in the switch below: with no default case, an unknown one would
    /// leave no broken file to pass over.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new() { "random", "truncated", "empty", "folder", "bitmap-only" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_font_file_is_passed_over(string kind)
    {
        using var dir = new TempDir();
        var shipped = Path.Combine(AppContext.BaseDirectory, Fonts.Folder, "DejaVuSans.ttf");
        var bytes = File.ReadAllBytes(shipped);
        var broken = Path.Combine(dir.Path, "aaa-fallback-broken.ttf"); // ranked and sorted before the good file
        switch (kind)
        {
            // Arithmetic instead of a random generator gives the same bytes on every run: 0, 138,
            // 25 and so on.
            case "random": File.WriteAllBytes(broken, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            case "truncated": File.WriteAllBytes(broken, bytes[..3000]); break;
            case "empty": File.WriteAllBytes(broken, Array.Empty<byte>()); break;
            // A folder with a font's name turns up in a listing but cannot be read as a file.
            case "folder": Directory.CreateDirectory(broken); break;
            case "bitmap-only": File.WriteAllBytes(broken, WithoutOutlines(bytes)); break;
        }
        File.WriteAllBytes(Path.Combine(dir.Path, "zzz-good.ttf"), bytes);
        using var fallback = new FallbackFonts(new SystemFonts(new[] { dir.Path }, useFontconfig: false));
        // The good file is a copy of the shipped font, which has this letter, so the search must
        // get past the broken one to succeed.
        Assert.True(fallback.TryFind('Ж', out _, out _));
        Assert.Equal(new[] { "zzz-good.ttf" }, fallback.Opened.Select(Path.GetFileName));
        Assert.False(fallback.TryFind(0x4E2D, out _, out _)); // 中: in neither
    }

    /// <summary>The font with its 'glyf' table renamed, as a colour emoji font has bitmaps instead of outlines.</summary>
    private static byte[] WithoutOutlines(byte[] font)
    {
        var copy = (byte[])font.Clone();
        // The table count is a big-endian 16-bit number at offset 4: bytes 0x00 0x13 mean 19
        // tables.
        int tables = copy[4] << 8 | copy[5];
        for (int i = 0; i < tables; i++)
        {
            // The 16-byte table records follow a 12-byte header and begin with their four-letter
            // tag, so record 2 starts at 44. Changing one letter of the tag hides the table while
            // every size and offset stays as it was.
            int record = 12 + 16 * i;
            if (copy[record] == 'g' && copy[record + 1] == 'l' && copy[record + 2] == 'y' && copy[record + 3] == 'f')
                copy[record] = (byte)'x';
        }
        return copy;
    }
}

/// <summary>A test that needs a font of this machine for every character of the texts; skipped where there is none.</summary>
public sealed class CoveredFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks up each whole code point, so a surrogate pair counts as one character. Ignorable ones
    /// are passed over because they are not drawn and need no glyph. The first character without a
    /// font sets the reason and ends the search.
    /// </summary>
    public CoveredFactAttribute(params string[] texts)
    {
        using var fallback = new FallbackFonts();
        foreach (var text in texts)
            foreach (var rune in text.EnumerateRunes())
                if (!FallbackFontSource.Ignorable(rune.Value) && !fallback.TryFind(rune.Value, out _, out _))
                {
                    Skip = $"No font on this machine has U+{rune.Value:X4} (install e.g. fonts-noto-core and fonts-droid-fallback).";
                    return;
                }
    }
}
