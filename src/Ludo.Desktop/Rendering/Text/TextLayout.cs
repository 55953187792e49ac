using Ludo.Engine.Widgets;
using Vector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Rendering.Text;

/// <summary>One laid-out stretch of a label: text of one colour and weight on one line, at an offset in font pixels.</summary>
public struct TextPiece
{
    public string Text;
    /// <summary>Top-left corner of the stretch, in font pixels from the rectangle's top-left corner.</summary>
    public Vector2 Offset;
    /// <summary>Advance width of the stretch (trailing spaces included).</summary>
    public float Width;
    public Rgba Color;
    public bool Bold;
    public int Line;
    public int Run;
}

/// <summary>The rectangle a text is laid out in, in font pixels; a side of zero or less sets no limit.</summary>
public readonly record struct TextBox(
    float Width, float Height, TextAlign Align = TextAlign.Center, float VerticalAlign = 0.5f, bool Wrap = false, bool Bold = false);

/// <summary>
/// Lays coloured runs out in lines: explicit line breaks, word wrap at the rectangle's width when asked (a word wider
/// than a whole line is broken between characters), each line placed by the horizontal alignment and the block by
/// the vertical one. Text never leaves the rectangle: lines below the last one that fits are dropped, and the last
/// shown line, or any unwrapped line too wide, ends in an ellipsis. Work stops once the rectangle is full, so a huge
/// text costs about as much as the part of it that shows.
/// </summary>
public sealed class TextLayout
{
    public const char Ellipsis = '\u2026';
    /// <summary>Longest stretch measured at once; longer words and lines are taken in pieces of this many characters.</summary>
    public const int Chunk = 256;
    /// <summary>Share of a line's height that may stick out below the rectangle and still count as fitting.</summary>
    public const float LineTolerance = 0.25f;
    /// <summary>Limits for a rectangle without a size: far beyond any window, they only bound the work.</summary>
    public const float UnboundedWidth = 65536;
    public const int UnboundedLines = 2048;

    private struct Raw
    {
        public int Run, Start, Length, Line;
        public float X, Width;
        public bool Bold, Ellipsis, Dropped;
        public Rgba Color;
    }

    private readonly List<Raw> _raw = new();
    private readonly List<float> _lineWidths = new();
    private IReadOnlyList<TextRun> _runs = Array.Empty<TextRun>();
    private ITextMeasure _measure = null!;
    private int _fontPx, _maxLines, _line;
    private float _x;

    /// <summary>Whether the last layout left text out (lines below the rectangle, or the end of a too-wide line).</summary>
    public bool Truncated { get; private set; }
    /// <summary>Lines shown by the last layout.</summary>
    public int LineCount => _lineWidths.Count;
    /// <summary>Width of a shown line of the last layout (its ink, trailing spaces left out).</summary>
    public float LineWidth(int line) => _lineWidths[line];

    public void Layout(IReadOnlyList<TextRun> runs, in TextBox box, int fontPx, ITextMeasure measure, List<TextPiece> pieces)
    {
        pieces.Clear();
        _raw.Clear();
        _lineWidths.Clear();
        _lineWidths.Add(0);
        _runs = runs;
        _measure = measure;
        _fontPx = fontPx;
        _line = 0;
        _x = 0;
        Truncated = false;

        float lineHeight = measure.LineHeight(fontPx, box.Bold);
        _maxLines = box.Height > 0 && lineHeight > 0 ? Math.Max(1, (int)Math.Min(int.MaxValue, box.Height / lineHeight + LineTolerance)) : UnboundedLines;
        bool wrap = box.Wrap && box.Width > 0;
        float clipWidth = box.Width > 0 ? box.Width : float.PositiveInfinity;

        for (int r = 0; r < runs.Count && !Truncated; r++)
        {
            var run = runs[r];
            bool bold = run.Bold || box.Bold;
            string text = run.Text ?? "";
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    NewLine();
                    i++;
                    continue;
                }
                if (_line >= _maxLines)
                {
                    // Below the rectangle: only spaces and breaks may follow without anything being cut.
                    if (c == ' ') { i++; continue; }
                    Truncated = true;
                    break;
                }
                if (!wrap)
                {
                    if (_x > clipWidth || _x > UnboundedWidth)
                    {
                        // The rest of this line cannot show: go on at the next line break.
                        int nl = text.IndexOf('\n', i);
                        i = nl < 0 ? text.Length : nl;
                        continue;
                    }
                    int stop = text.IndexOf('\n', i, Math.Min(Chunk, text.Length - i));
                    int end = stop < 0 ? NoSplit(text, i + Math.Min(Chunk, text.Length - i), i) : stop;
                    float w = Width(text, i, end, bold);
                    Append(r, i, end - i, w, Ink(text, i, end, w, bold), bold, run.Color);
                    i = end;
                    continue;
                }

                // The next word with the spaces around it; a very long word is taken a chunk at a time.
                int wEnd = i;
                while (wEnd < text.Length && text[wEnd] == ' ') wEnd++;
                int wordStart = wEnd;
                while (wEnd < text.Length && text[wEnd] != ' ' && text[wEnd] != '\n' && wEnd - wordStart < Chunk) wEnd++;
                wEnd = NoSplit(text, wEnd, wordStart);
                while (wEnd < text.Length && text[wEnd] == ' ') wEnd++;
                float width = Width(text, i, wEnd, bold);
                float ink = Ink(text, i, wEnd, width, bold);
                if (_x > 0 && _x + ink > box.Width)
                {
                    NewLine();
                    if (_line >= _maxLines) { Truncated = true; break; }
                    while (i < wEnd && text[i] == ' ') i++;
                    if (i == wEnd) continue;
                    width = Width(text, i, wEnd, bold);
                    ink = Ink(text, i, wEnd, width, bold);
                }
                if (_x == 0 && ink > box.Width)
                {
                    // Wider than a whole line on its own: as much as fits here, the rest on the next line.
                    int fit = FitPrefix(text, i, InkEnd(text, i, wEnd), box.Width, bold);
                    Append(r, i, fit - i, Width(text, i, fit, bold), Width(text, i, fit, bold), bold, run.Color);
                    i = fit;
                    NewLine();
                    continue;
                }
                Append(r, i, wEnd - i, width, ink, bold, run.Color);
                i = wEnd;
            }
        }

        if (Truncated) EndWithEllipsis(_lineWidths.Count - 1, clipWidth, box.Bold);
        if (!wrap && !float.IsPositiveInfinity(clipWidth))
            for (int l = 0; l < _lineWidths.Count; l++)
                if (_lineWidths[l] > clipWidth + 0.5f && !LineHasEllipsis(l))
                {
                    Truncated = true;
                    EndWithEllipsis(l, clipWidth, box.Bold);
                }

        float blockHeight = _lineWidths.Count * lineHeight;
        float top = (box.Height - blockHeight) * box.VerticalAlign;
        for (int i = 0; i < _raw.Count; i++)
        {
            var p = _raw[i];
            if (p.Dropped) continue;
            float lw = _lineWidths[p.Line];
            float dx = box.Align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => box.Width - lw,
                _ => (box.Width - lw) / 2,
            };
            string source = p.Run < runs.Count ? runs[p.Run].Text ?? "" : "";
            string text = p.Ellipsis ? string.Concat(source.AsSpan(p.Start, p.Length), [Ellipsis]) : source.Substring(p.Start, p.Length);
            pieces.Add(new TextPiece
            {
                Text = text, Offset = new Vector2(p.X + dx, top + p.Line * lineHeight), Width = p.Width,
                Color = p.Color, Bold = p.Bold, Line = p.Line, Run = p.Run,
            });
        }
        _runs = Array.Empty<TextRun>();
        _measure = null!;
    }

    private void NewLine()
    {
        _line++;
        _x = 0;
        if (_line < _maxLines) _lineWidths.Add(0);
    }

    private void Append(int run, int start, int length, float width, float ink, bool bold, Rgba color)
    {
        if (length <= 0) return;
        if (_raw.Count > 0)
        {
            var last = _raw[^1];
            if (last.Line == _line && last.Run == run && last.Start + last.Length == start)
            {
                last.Length += length;
                last.Width += width;
                _raw[^1] = last;
                _lineWidths[_line] = Math.Max(_lineWidths[_line], _x + ink);
                _x += width;
                return;
            }
        }
        _raw.Add(new Raw { Run = run, Start = start, Length = length, Line = _line, X = _x, Width = width, Bold = bold, Color = color });
        _lineWidths[_line] = Math.Max(_lineWidths[_line], _x + ink);
        _x += width;
    }

    private bool LineHasEllipsis(int line)
    {
        for (int i = _raw.Count - 1; i >= 0; i--)
            if (_raw[i].Line == line && !_raw[i].Dropped) return _raw[i].Ellipsis;
        return false;
    }

    /// <summary>Cuts a line so that it and an ellipsis after it fit the width, and adds the ellipsis.</summary>
    private void EndWithEllipsis(int line, float clipWidth, bool boxBold)
    {
        int first = -1, last = -1;
        for (int i = 0; i < _raw.Count; i++)
        {
            if (_raw[i].Line != line || _raw[i].Dropped) continue;
            if (first < 0) first = i;
            last = i;
        }
        bool bold = last >= 0 ? _raw[last].Bold : boxBold;
        float ellipsis = _measure.Width([Ellipsis], _fontPx, bold);
        float room = clipWidth - ellipsis;
        int keep = -1;
        float end = 0;
        for (int i = first; i >= 0 && i <= last; i++)
        {
            var p = _raw[i];
            if (p.Dropped || p.Line != line) continue;
            string text = _runs[p.Run].Text ?? "";
            int pieceEnd = p.Start + p.Length;
            int inkEnd = InkEnd(text, p.Start, pieceEnd);
            float ink = Width(text, p.Start, inkEnd, p.Bold);
            if (p.X + ink <= room)
            {
                p.Length = inkEnd - p.Start;
                _raw[i] = p;
                keep = i;
                end = p.X + ink;
                continue;
            }
            int fit = FitPrefix(text, p.Start, inkEnd, room - p.X, p.Bold, allowNone: true);
            fit = InkEnd(text, p.Start, fit);
            if (fit > p.Start)
            {
                p.Length = fit - p.Start;
                _raw[i] = p;
                keep = i;
                end = p.X + Width(text, p.Start, fit, p.Bold);
            }
            else
            {
                p.Dropped = true;
                _raw[i] = p;
            }
            for (int j = i + 1; j <= last; j++)
                if (_raw[j].Line == line) { var d = _raw[j]; d.Dropped = true; _raw[j] = d; }
            break;
        }
        if (keep >= 0)
        {
            var k = _raw[keep];
            k.Ellipsis = true;
            _raw[keep] = k;
        }
        else
        {
            // Nothing of the line fits before the ellipsis: it shows alone, in the line's colour.
            var source = first >= 0 ? _raw[first] : new Raw { Run = 0, Color = _runs.Count > 0 ? _runs[0].Color : Rgba.White, Bold = bold };
            _raw.Add(new Raw { Run = source.Run, Start = 0, Length = 0, Line = line, X = 0, Width = ellipsis, Bold = bold, Color = source.Color, Ellipsis = true });
            end = 0;
        }
        _lineWidths[line] = end + ellipsis;
    }

    private float Width(string text, int start, int end, bool bold) =>
        end > start ? _measure.Width(text.AsSpan(start, end - start), _fontPx, bold) : 0;

    private float Ink(string text, int start, int end, float width, bool bold)
    {
        int inkEnd = InkEnd(text, start, end);
        return inkEnd == end ? width : Width(text, start, inkEnd, bold);
    }

    private static int InkEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>An end index moved back so that it does not fall between the two halves of a surrogate pair.</summary>
    private static int NoSplit(string text, int end, int start) =>
        end > start + 1 && end < text.Length && char.IsLowSurrogate(text[end]) && char.IsHighSurrogate(text[end - 1]) ? end - 1 : end;

    /// <summary>The index just past the character at <paramref name="i"/>, a surrogate pair (an emoji) being one character.</summary>
    private static int NextCharacter(string text, int i) =>
        i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;

    /// <summary>The end of the longest stretch from <paramref name="start"/> no wider than <paramref name="width"/>;
    /// at least one character unless <paramref name="allowNone"/>. Never ends between the halves of a surrogate pair:
    /// the font reads a lone half past the end of the text.</summary>
    private int FitPrefix(string text, int start, int end, float width, bool bold, bool allowNone = false)
    {
        int first = Math.Min(end, NextCharacter(text, start));
        int lo = allowNone ? start : first, hi = end;
        if (lo >= hi) return Math.Min(hi, Math.Max(lo, start));
        if (Width(text, start, hi, bold) <= width) return hi;
        // Widths grow with length: the longest prefix that fits, by bisection over character boundaries.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (char.IsLowSurrogate(text[mid]) && char.IsHighSurrogate(text[mid - 1])) mid--;
            if (mid <= lo) mid = NextCharacter(text, lo);
            if (mid >= hi) break;
            if (Width(text, start, mid, bold) <= width) lo = mid;
            else hi = mid;
        }
        return !allowNone && lo == start ? first : lo;
    }
}

/// <summary>What a one-line text input shows: the mask of a password, where its caret falls, how far it is scrolled.</summary>
public static class TextInputLayout
{
    /// <summary>Characters in a text, a surrogate pair (an emoji) counting as one.</summary>
    public static int CharacterCount(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>One mask character per character of the text; <paramref name="previous"/> again when it already is that.</summary>
    public static string Mask(string text, string? previous)
    {
        int n = CharacterCount(text);
        if (previous != null && previous.Length == n) return previous;
        return n == 0 ? "" : new string(TextInput.MaskCharacter, n);
    }

    /// <summary>Where a caret into the text falls in its mask.</summary>
    public static int MaskedCaret(string text, int caret) => CharacterCount(text.AsSpan(0, Math.Clamp(caret, 0, text.Length)));

    /// <summary>
    /// How far the text is scrolled left so the caret stays in view: just enough, never past the end of the text,
    /// with room for the caret's width at the right.
    /// </summary>
    public static float Scroll(float caretX, float textWidth, float areaWidth, float scroll, float caretRoom = 2f)
    {
        if (caretX - scroll > areaWidth - caretRoom) scroll = caretX - areaWidth + caretRoom;
        if (caretX - scroll < 0) scroll = caretX;
        return Math.Clamp(scroll, 0, Math.Max(0, textWidth - areaWidth + caretRoom));
    }

    /// <summary>Whether a blinking caret shows: on for 0.55 s of every second, from the moment it last moved.</summary>
    public static bool CaretVisible(double now, double movedAt) => (now - movedAt) % 1.0 < 0.55;
}
