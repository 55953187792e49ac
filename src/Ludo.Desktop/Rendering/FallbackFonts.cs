using System.IO.MemoryMappedFiles;
using FontStashSharp.Interfaces;
using Ludo.Desktop.Platform;
using StbTrueTypeSharp;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// The fonts of this machine that the shipped ones fall back on, opened only when a text needs a character the
/// shipped fonts lack (Chinese, Devanagari, symbols). Each file is mapped, not read, so only the parts of it that are
/// used take memory. A file that cannot be opened or does not look like a sane font is passed over, never trusted.
/// </summary>
public sealed unsafe class FallbackFonts : IDisposable
{
    /// <summary>At most this many fallback files are kept open.</summary>
    public const int MaxOpen = 8;
    /// <summary>At most this many candidate files are tried for one character.</summary>
    public const int MaxTriesPerCharacter = 400;

    private readonly SystemFonts _system;
    private readonly Action<string>? _log;
    private readonly List<Face> _faces = new();
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private readonly HashSet<int> _uncoveredBlocks = new();
    private readonly object _gate = new();
    private bool _disposed;

    public FallbackFonts(SystemFonts? system = null, Action<string>? log = null)
    {
        _system = system ?? new SystemFonts();
        _log = log;
    }

    /// <summary>The files opened so far, in the order they were opened.</summary>
    public IReadOnlyList<string> Opened { get { lock (_gate) return _faces.Select(f => f.Path).ToList(); } }

    /// <summary>
    /// The face and glyph that draw <paramref name="codepoint"/>, opening a system font for it when no open one has it;
    /// false when none of this machine's fonts has it (asked once per block of 128 characters).
    /// </summary>
    internal bool TryFind(int codepoint, out int face, out int glyph)
    {
        lock (_gate)
        {
            face = glyph = 0;
            if (_disposed) return false;
            for (int i = 0; i < _faces.Count; i++)
            {
                int g = StbTrueType.stbtt_FindGlyphIndex(_faces[i].Info, codepoint);
                if (g != 0) { face = i; glyph = g; return true; }
            }
            int block = codepoint >> 7;
            if (_uncoveredBlocks.Contains(block) || _faces.Count >= MaxOpen) return false;
            int tries = 0;
            foreach (var path in _system.Candidates(codepoint))
            {
                if (tries++ >= MaxTriesPerCharacter) break;
                if (_refused.Contains(path) || _faces.Any(f => f.Path == path)) continue;
                var opened = Face.Open(path);
                if (opened == null) { _refused.Add(path); continue; }
                int g = StbTrueType.stbtt_FindGlyphIndex(opened.Info, codepoint);
                if (g == 0) { opened.Dispose(); continue; }
                _faces.Add(opened);
                _log?.Invoke($"font fallback: {path} for U+{codepoint:X4}");
                face = _faces.Count - 1;
                glyph = g;
                return true;
            }
            _uncoveredBlocks.Add(block);
            return false;
        }
    }

    internal Face FaceAt(int index)
    {
        lock (_gate) return _faces[index];
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (var f in _faces) f.Dispose();
            _faces.Clear();
        }
    }

    /// <summary>One mapped font file (the first face of a collection).</summary>
    internal sealed class Face : IDisposable
    {
        private readonly MemoryMappedFile _file;
        private readonly MemoryMappedViewAccessor _view;
        private byte* _pointer;

        private Face(string path, MemoryMappedFile file, MemoryMappedViewAccessor view, byte* pointer, StbTrueType.stbtt_fontinfo info)
        {
            Path = path;
            _file = file;
            _view = view;
            _pointer = pointer;
            Info = info;
        }

        public string Path { get; }
        public StbTrueType.stbtt_fontinfo Info { get; }

        public static Face? Open(string path)
        {
            MemoryMappedFile? file = null;
            MemoryMappedViewAccessor? view = null;
            byte* pointer = null;
            try
            {
                long length = new FileInfo(path).Length;
                if (length < 64 || length > int.MaxValue) return null;
                file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
                byte* data = pointer + view.PointerOffset;
                int start = FontStart(data, length);
                if (start < 0) throw new InvalidDataException("not a font with outlines");
                var info = new StbTrueType.stbtt_fontinfo();
                if (StbTrueType.stbtt_InitFont(info, data, start) == 0) throw new InvalidDataException("unreadable font");
                return new Face(path, file, view, pointer, info);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                       or NotSupportedException or IndexOutOfRangeException)
            {
                if (pointer != null) view!.SafeMemoryMappedViewHandle.ReleasePointer();
                view?.Dispose();
                file?.Dispose();
                return null;
            }
        }

        /// <summary>
        /// Where the font's table directory starts, after checking that every table it names lies inside the file
        /// and that it has the tables outlines are drawn from; -1 when it does not (bitmap-only colour emoji fonts,
        /// truncated or foreign files).
        /// </summary>
        internal static int FontStart(byte* data, long length)
        {
            uint tag = U32(data, 0, length);
            long start = 0;
            if (tag == 0x74746366) // 'ttcf': the first face of the collection
            {
                if (U32(data, 8, length) == 0) return -1;
                start = U32(data, 12, length);
                tag = U32(data, start, length);
            }
            if (tag is not (0x00010000u or 0x4F54544Fu or 0x74727565u)) return -1; // 1.0, 'OTTO', 'true'
            int tables = U16(data, start + 4, length);
            if (tables is 0 or > 512) return -1;
            bool cmap = false, head = false, hhea = false, hmtx = false, maxp = false, glyf = false, loca = false, cff = false;
            for (int i = 0; i < tables; i++)
            {
                long record = start + 12 + 16L * i;
                uint t = U32(data, record, length);
                long offset = U32(data, record + 8, length), size = U32(data, record + 12, length);
                if (offset + size > length) return -1;
                switch (t)
                {
                    case 0x636D6170: cmap = size >= 4; break;
                    case 0x68656164: head = size >= 54; break;
                    case 0x68686561: hhea = size >= 36; break;
                    case 0x686D7478: hmtx = size >= 4; break;
                    case 0x6D617870: maxp = size >= 6; break;
                    case 0x676C7966: glyf = true; break;
                    case 0x6C6F6361: loca = size >= 2; break;
                    case 0x43464620: cff = size >= 4; break;
                }
            }
            return cmap && head && hhea && hmtx && maxp && (glyf && loca || cff) ? (int)start : -1;
        }

        private static uint U32(byte* data, long at, long length)
        {
            if (at < 0 || at + 4 > length) throw new InvalidDataException("outside the file");
            return (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]);
        }

        private static int U16(byte* data, long at, long length)
        {
            if (at < 0 || at + 2 > length) throw new InvalidDataException("outside the file");
            return data[at] << 8 | data[at + 1];
        }

        public void Dispose()
        {
            if (_pointer == null) return;
            _pointer = null;
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _file.Dispose();
        }
    }
}

/// <summary>
/// The last font of a font system: draws what the shipped fonts lack from <see cref="FallbackFonts"/>, on the
/// shipped font's baseline and line height. Characters that only steer others (joiners, variation selectors,
/// control characters) take no room, instead of showing as missing.
/// </summary>
internal sealed unsafe class FallbackFontSource : IFontSource
{
    private const int IgnorableGlyph = 0x7FFF0000;
    private readonly FallbackFonts _fonts;
    private readonly IFontSource _metrics;

    public FallbackFontSource(FallbackFonts fonts, IFontSource metrics)
    {
        _fonts = fonts;
        _metrics = metrics;
    }

    internal static bool Ignorable(int c) =>
        c < 0x20 || c is >= 0x7F and < 0xA0 || c is 0xAD or 0x34F or 0x61C or 0x180E || c is >= 0x200B and <= 0x200F
        || c is >= 0x202A and <= 0x202E || c is >= 0x2060 and <= 0x206F || c is >= 0xFE00 and <= 0xFE0F || c == 0xFEFF
        || c is >= 0xE0000 and <= 0xE0FFF;

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        => _metrics.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

    public int? GetGlyphId(int codepoint)
    {
        if (Ignorable(codepoint)) return IgnorableGlyph;
        return _fonts.TryFind(codepoint, out int face, out int glyph) ? face << 16 | glyph : null;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        advance = x0 = y0 = x1 = y1 = 0;
        if (glyphId == IgnorableGlyph) return;
        var info = _fonts.FaceAt(glyphId >> 16).Info;
        int glyph = glyphId & 0xFFFF;
        float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, fontSize);
        int advanceWidth, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advanceWidth, &bearing);
        advance = (int)(advanceWidth * scale + 0.5f);
        int ix0, iy0, ix1, iy1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &ix0, &iy0, &ix1, &iy1);
        (x0, y0, x1, y1) = (ix0, iy0, ix1, iy1);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        if (glyphId == IgnorableGlyph || outWidth <= 0 || outHeight <= 0) return;
        if (startIndex < 0 || (long)startIndex + (long)(outHeight - 1) * outStride + outWidth > buffer.Length) return;
        var info = _fonts.FaceAt(glyphId >> 16).Info;
        float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, fontSize);
        fixed (byte* output = &buffer[startIndex])
            StbTrueType.stbtt_MakeGlyphBitmap(info, output, outWidth, outHeight, outStride, scale, scale, glyphId & 0xFFFF);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        if (previousGlyphId == IgnorableGlyph || glyphId == IgnorableGlyph || previousGlyphId >> 16 != glyphId >> 16) return 0;
        var info = _fonts.FaceAt(glyphId >> 16).Info;
        float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, fontSize);
        return (int)(StbTrueType.stbtt_GetGlyphKernAdvance(info, previousGlyphId & 0xFFFF, glyphId & 0xFFFF) * scale);
    }

    public void Dispose() { }
}
