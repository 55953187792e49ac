/*
 * Turns marked-up text into runs of one colour and weight in a single left-to-right pass. Parse
 * keeps open colours on a stack and open bold tags in a count, gathers characters in a buffer, and
 * closes that buffer into a run at each recognised tag. Strip joins the text of those runs, so
 * both agree on what counts as a tag.
 */
namespace Ludo.Engine.Widgets;

/// <summary>One stretch of text in a single colour.</summary>
public readonly record struct TextRun(string Text, Rgba Color, bool Bold);

/// <summary>
/// Colour markup of labels: <c>&lt;color=yellow&gt;..&lt;/color&gt;</c> or <c>&lt;color=#RRGGBB&gt;</c>, and <c>&lt;b&gt;..&lt;/b&gt;</c>.
/// Tags nest; an unknown or broken tag is kept as plain text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Rgba> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Rgba.White, ["black"] = Rgba.Black,
        ["red"] = new(255, 0, 0), ["green"] = new(0, 128, 0), ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 235, 4), ["orange"] = new(255, 165, 0), ["cyan"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128),
        ["lime"] = new(0, 255, 0), ["purple"] = new(128, 0, 128), ["brown"] = new(165, 42, 42),
    };

    public static List<TextRun> Parse(string text, Rgba baseColor)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Rgba>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        Rgba Current() => colors.Count > 0 ? colors.Peek() : baseColor;
        // Stamps the buffer with the style in force now, so each tag must flush before it changes
        // that style; otherwise the "a" in "a<b>c</b>" would turn bold. An empty buffer adds no
        // run, so empty text gives an empty list.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), Current(), bold > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        // Skips the six characters of "color=" and drops surrounding quotes, so
                        // color="red" works too. Hex is tried before the names.
                        var value = tag[6..].Trim('"').ToString();
                        Rgba? c = Rgba.FromHex(value) ?? (Named.TryGetValue(value, out var named) ? named : null);
                        if (c is { } color)
                        {
                            Flush();
                            colors.Push(color);
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                    {
                        Flush();
                        colors.Pop();
                        i = close + 1;
                        continue;
                    }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        // A count, not a flag: in "<b><b>x</b>y</b>" the y is still bold.
                        bold++;
                        i = close + 1;
                        continue;
                    }
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && bold > 0)
                    {
                        Flush();
                        bold--;
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Consumes just the '<' of an unrecognised tag, so a later tag still works: "1 < 2
            // <b>x</b>" first tries " 2 <b", then finds "<b>".
            sb.Append(text[i]);
            i++;
        }
        // Emits the tail; tags still open simply last to the end.
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        // White has no effect here, as only the text is read.
        foreach (var r in Parse(text, Rgba.White)) sb.Append(r.Text);
        return sb.ToString();
    }
}
