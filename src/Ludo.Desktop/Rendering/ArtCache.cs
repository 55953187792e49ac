using Ludo.Desktop.Rendering.Art;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Rendering;

/// <summary>How a picture is wanted: as painted, greyed out (a disabled control), or as its blurred shadow.</summary>
public enum ArtVariant : byte { Normal, Grey, Shadow }

/// <summary>
/// Textures of the generated artwork, one per picture, pixel size, corner radius and variant, painted on first use
/// and kept while they are drawn. A picture not drawn for a while is let go when the cache grows large (sizes that
/// passed, such as those of a window being resized).
/// </summary>
public sealed class ArtCache : IDisposable
{
    /// <summary>Largest side of a painted texture; bigger images stretch it.</summary>
    public const int MaxSide = 2048;
    private const int SoftLimit = 320;
    private const int IdleFrames = 240;

    private readonly record struct Key(ArtKind Kind, int W, int H, int Radius, ArtVariant Variant, int Extra);

    private sealed class Entry
    {
        public required Texture2D Texture;
        public long LastUsed;
    }

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _evict = new();
    private readonly HashSet<Key> _pending = new();
    private long _frame;

    public ArtCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// <summary>One white pixel, stretched for plain rectangles.</summary>
    public Texture2D White { get; }
    public int Count => _entries.Count;

    /// <summary>
    /// The texture of a picture drawn at a size in pixels. Smooth pictures come at their fixed size whatever is asked.
    /// For <see cref="ArtVariant.Shadow"/> the texture is larger by <paramref name="shadowMargin"/> on each side.
    /// </summary>
    public Texture2D Get(ArtKind kind, int w, int h, float radius, ArtVariant variant = ArtVariant.Normal, int shadowMargin = 0)
    {
        if (SpriteArt.FixedSize(kind) is { } fixedSize && variant != ArtVariant.Shadow)
        {
            w = fixedSize.W;
            h = fixedSize.H;
            radius = 0;
        }
        (w, h) = SpriteArt.PaintSize(kind, w, h);
        w = Math.Clamp(w, 1, MaxSide);
        h = Math.Clamp(h, 1, MaxSide);
        int r = SpriteArt.UsesCornerRadius(kind) ? Math.Clamp((int)MathF.Round(radius), 0, Math.Min(w, h) / 2) : 0;
        var key = new Key(kind, w, h, r, variant, variant == ArtVariant.Shadow ? shadowMargin : 0);
        if (!_entries.TryGetValue(key, out var entry))
        {
            if (Collecting)
            {
                _pending.Add(key);
                return White;
            }
            entry = new Entry { Texture = Create(key) };
            _entries.Add(key, entry);
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>While set, a picture not painted yet is only noted (see <see cref="CreatePending"/>) and White is returned.</summary>
    public bool Collecting { get; set; }

    /// <summary>Paints every picture noted while collecting, on all cores at once, and uploads them.</summary>
    public void CreatePending()
    {
        if (_pending.Count == 0) return;
        var keys = _pending.ToArray();
        _pending.Clear();
        var canvases = new Canvas[keys.Length];
        Parallel.For(0, keys.Length, i => canvases[i] = Paint(keys[i]));
        for (int i = 0; i < keys.Length; i++)
            if (!_entries.ContainsKey(keys[i])) _entries.Add(keys[i], new Entry { Texture = Upload(canvases[i]), LastUsed = _frame });
    }

    private Texture2D Create(Key key) => Upload(Paint(key));

    private Texture2D Upload(Canvas canvas)
    {
        var tex = new Texture2D(_device, canvas.Width, canvas.Height, false, SurfaceFormat.Color);
        tex.SetData(canvas.ToBytes());
        return tex;
    }

    private static Canvas Paint(Key key)
    {
        Canvas canvas;
        if (key.Variant == ArtVariant.Shadow)
        {
            // A shadow is all blur: painted at half size and stretched, it looks the same for a quarter of the work.
            canvas = SpriteArt.Render(key.Kind, Math.Max(1, key.W / 2), Math.Max(1, key.H / 2), key.Radius / 2f);
            canvas = canvas.ShadowOf(Math.Max(1, key.Extra / 2), key.Extra / 4f);
        }
        else
        {
            canvas = SpriteArt.Render(key.Kind, key.W, key.H, key.Radius);
            if (key.Variant == ArtVariant.Grey) canvas.Desaturate();
        }
        return canvas;
    }

    /// <summary>Called once per drawn frame: counts frames and lets go of idle textures when there are many.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_entries.Count <= SoftLimit || _frame % 60 != 0) return;
        _evict.Clear();
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > IdleFrames) _evict.Add(key);
        foreach (var key in _evict)
        {
            _entries[key].Texture.Dispose();
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Texture.Dispose();
        _entries.Clear();
        White.Dispose();
    }
}
