/*
 * Turns tagged or plain strings into a flat list of single-style runs, which Label measures and
 * draws line by line. Parse scans once from left to right, gathering characters in a buffer, and
 * offers each bracketed candidate to TryApplyTag, which updates the open styles. A run takes its
 * style and line number at the moment of flushing, so the buffer must be flushed before either
 * changes. All parsing state lives in the locals of one call; only the caller's list outlives it.
 */
using System.Globalization;
using System.Text;

namespace Skyherd.Engine.UI;

/// <summary>
/// Parses rich text into <see cref="TextRun"/>s. Tags: <c>&lt;b&gt;…&lt;/b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;</c>,
/// <c>&lt;size=N&gt;…&lt;/size&gt;</c> (N in canvas units, or <c>N%</c> of the base size); tags nest, a closing tag ends
/// the innermost open tag of its kind, and anything that is not a well-formed tag is kept as text. A line break
/// starts a new line; empty runs are dropped.
/// </summary>
public static class RichText
{
    /// <summary>Replaces the content of <paramref name="runs"/> with <paramref name="text"/> in one style: one run per line, no tags.</summary>
    public static void ParsePlain(string text, bool bold, UiColor color, float size, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        var line = 0;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                if (i > start)
                {
                    runs.Add(new TextRun(text[start..i], bold, color, size, line));
                }

                line++;
                start = i + 1;
            }
        }
    }

    /// <summary>Replaces the content of <paramref name="runs"/> with the runs of <paramref name="text"/>.</summary>
    public static void Parse(string text, bool bold, UiColor color, float size, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        // Bold has no value to restore, so a count is enough; colours and sizes are stacks whose
        // last entry is in force.
        var bolds = 0;
        var colors = new List<UiColor>();
        var sizes = new List<float>();
        var line = 0;
        var builder = new StringBuilder();

        void Flush()
        {
            if (builder.Length > 0)
            {
                runs.Add(new TextRun(builder.ToString(), bold || bolds > 0, colors.Count > 0 ? colors[^1] : color, sizes.Count > 0 ? sizes[^1] : size, line));
                builder.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                Flush();
                line++;
                i++;
                continue;
            }

            if (c == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    // A rejected tag falls through and only its '<' becomes text, so scanning
                    // resumes right after it: "a<<b>x" gives "a<" and then a bold "x".
                    if (TryApplyTag(tag, size, ref bolds, colors, sizes, Flush))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }

            // Dropping '\r' makes "\r\n" count as one break.
            if (c != '\r')
            {
                builder.Append(c);
            }

            i++;
        }

        Flush();
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, false, UiColor.White, 1f, runs);
        var builder = new StringBuilder();
        var line = 0;
        foreach (var run in runs)
        {
            for (; line < run.Line; line++)
            {
                builder.Append('\n');
            }

            builder.Append(run.Text);
        }

        return builder.ToString();
    }

    /// <summary>
    /// Returning false must leave styles and buffer untouched, because the caller then keeps the
    /// tag as text; hence each check precedes the flush. Names match case-sensitively.
    /// </summary>
    private static bool TryApplyTag(ReadOnlySpan<char> tag, float baseSize, ref int bolds, List<UiColor> colors, List<float> sizes, Action flush)
    {
        if (tag.SequenceEqual("b"))
        {
            flush();
            bolds++;
            return true;
        }

        if (tag.SequenceEqual("/b"))
        {
            // Base bold is not counted, so a closing tag cannot switch it off.
            if (bolds == 0)
            {
                return false;
            }

            flush();
            bolds--;
            return true;
        }

        if (tag.StartsWith("color="))
        {
            if (!UiColor.TryParseHex(tag[6..].Trim('"'), out var color))
            {
                return false;
            }

            flush();
            colors.Add(color);
            return true;
        }

        if (tag.SequenceEqual("/color"))
        {
            return Pop(colors, flush);
        }

        if (tag.StartsWith("size="))
        {
            var value = tag[5..].Trim('"');
            var percent = value.EndsWith("%");
            if (percent)
            {
                value = value[..^1];
            }

            // The negated comparison also rejects NaN.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0))
            {
                return false;
            }

            flush();
            // Percentages refer to the base size, not the enclosing tag: with base 36, 50% gives
            // 18 even when nested in another 50%.
            sizes.Add(percent ? baseSize * size / 100f : size);
            return true;
        }

        if (tag.SequenceEqual("/size"))
        {
            return Pop(sizes, flush);
        }

        return false;
    }

    private static bool Pop<T>(List<T> stack, Action flush)
    {
        if (stack.Count == 0)
        {
            return false;
        }

        // Flushes before removal so that the buffered text still gets the style being closed.
        flush();
        stack.RemoveAt(stack.Count - 1);
        return true;
    }
}
