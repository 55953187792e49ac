/*
 * Checks the painted artwork, the text scaling and the synthesised sounds by examining their
 * pixels, numbers and samples, with no window or sound device. The sprite tests take their cases
 * from the Sprites constants by reflection, so a new constant is tested without being listed here.
 */
using System.Reflection;
using Ludo.Client.Widgets;
using Ludo.Desktop.Audio;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Rendering.Art;

namespace Ludo.Desktop.Tests;

public class ArtworkTests
{
    /// <summary>
    /// IsLiteral keeps only const strings; a static readonly field would be passed over without a
    /// failure.
    /// </summary>
    public static IEnumerable<object[]> SpriteNames() =>
        typeof(Sprites).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => new object[] { f.Name, (string)f.GetRawConstantValue()! });

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Every_sprite_name_the_game_can_use_is_painted(string constant, string name)
    {
        Assert.True(SpriteArt.TryGetKind(name, out var kind), $"Sprites.{constant} (\"{name}\") has no artwork");
        var size = SpriteArt.FixedSize(kind) ?? (48, 40);
        var canvas = SpriteArt.Render(kind, size.W, size.H, 8);
        int covered = 0;
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
                if (canvas.AlphaAt(x, y) > 0.05f) covered++;
        // More than a fiftieth must be covered: on a 48 by 40 canvas 1920 / 50 gives 38, so 39
        // pixels pass.
        Assert.True(covered > canvas.Width * canvas.Height / 50, $"{name} is (nearly) empty");
        Assert.True(covered < canvas.Width * canvas.Height || kind is ArtKind.Panel or ArtKind.Gradient or ArtKind.ButtonGold or ArtKind.ButtonBlue or ArtKind.InputField or ArtKind.Vignette,
            $"{name} fills its whole rectangle");
    }

    [Fact]
    public void Sprite_names_are_distinct()
    {
        var names = SpriteNames().Select(n => (string)n[1]).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void A_shadow_is_a_blurred_copy_of_the_shape_with_room_around_it()
    {
        var shape = SpriteArt.Render(ArtKind.RoundRect, 40, 20, 6);
        var shadow = shape.ShadowOf(8, 4);
        // The blur adds 8 pixels on each side: 40 + 16 = 56 and 20 + 16 = 36. The shape therefore
        // starts at x 8, and x 5 lies in the soft margin.
        Assert.Equal((56, 36), (shadow.Width, shadow.Height));
        Assert.True(shadow.AlphaAt(28, 18) > 0.9f);   // under the middle of the shape
        Assert.InRange(shadow.AlphaAt(5, 18), 0.0001f, 0.5f); // soft beside it
        Assert.Equal(0f, shadow.AlphaAt(0, 0), 3);
    }

    [Theory]
    [InlineData(1.0f, 1.0f, 1.0f)]   // drawn at the layout's scale: exact
    [InlineData(1.5f, 1.5f, 1.5f)]
    [InlineData(0.73f, 1.0f, 0.7071f)] // scaled by an animation: snapped to eighth-octave steps
    [InlineData(0.0f, 1.0f, 0.0f)]
    public void Text_is_rasterised_at_the_drawn_scale_or_a_nearby_step(float drawn, float view, float expected)
    {
        Assert.Equal(expected, DrawMath.TextScale(drawn, view), 3);
    }

    [Fact]
    public void Every_effect_is_sixteen_bit_pcm_that_never_clips()
    {
        foreach (var (name, make) in SoundSynth.Named)
        {
            var pcm = make();
            Assert.True(pcm.Length > 200 && pcm.Length % 2 == 0, name);
            int peak = 0;
            // Each sample is low byte first; the cast to short restores its sign, and widening to
            // int keeps Math.Abs from overflowing on -32768.
            for (int i = 0; i < pcm.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)(short)(pcm[i] | pcm[i + 1] << 8)));
            Assert.InRange(peak, 2000, 32000);
            // Ends at silence, so a cut-off never clicks.
            Assert.True(Math.Abs((short)(pcm[^2] | pcm[^1] << 8)) < 200, name);
        }
        Assert.Equal(3, SoundSynth.Clips.Count);
    }
}
