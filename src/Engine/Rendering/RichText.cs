/*
 * Turns marked-up text into lines of styled runs in a single left-to-right scan. Parse gathers
 * plain characters in a buffer and hands each possible tag to TryApply, which changes the open-tag
 * state that Flush reads when it turns the buffer into a run. Flushing must therefore come before
 * any state change, or earlier text would take on the new style. StripTags reuses the same scan
 * and keeps only the text.
 */
using System.Globalization;
using System.Text;

namespace Vizovudive.Engine.Rendering;

/// <summary>A piece of text drawn with one style, size and colour.</summary>
public readonly record struct TextRun(string Text, FontStyle Style, float Size, Colour Colour);

/// <summary>
/// Splits text with the mark-up tags &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#rrggbb[aa]&gt; (and their closing
/// forms) into lines of styled runs. A tag it does not know, or a closing tag with nothing open, stays in the
/// text as written, so a stray "&lt;" never swallows what follows.
/// </summary>
public static class RichText
{
    public static List<List<TextRun>> Parse(string text, bool richText, float baseSize, Colour baseColour, FontStyle baseStyle = FontStyle.Normal)
    {
        var lines = new List<List<TextRun>> { new() };
        var sb = new StringBuilder();
        // Counts rather than flags, so nested tags balance: in <b><b>x</b>y</b> the y is still
        // bold.
        int bold = 0, italic = 0;
        var sizes = new Stack<float>();
        var colours = new Stack<Colour>();

        // Ends the current run using the state at the moment of the call. An empty buffer adds
        // nothing, so adjacent tags leave no empty runs.
        void Flush()
        {
            if (sb.Length == 0)
            {
                return;
            }
            // Tags only add to the base style; a closing tag can't remove bold that came from
            // baseStyle.
            var style = baseStyle;
            if (bold > 0)
            {
                style |= FontStyle.Bold;
            }
            if (italic > 0)
            {
                style |= FontStyle.Italic;
            }
            float size = sizes.Count > 0 ? sizes.Peek() : baseSize;
            var colour = colours.Count > 0 ? colours.Peek() : baseColour;
            lines[^1].Add(new TextRun(sb.ToString(), style, size, colour));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // Dropping the carriage return makes a CR LF pair count as one line break.
            if (c == '\r')
            {
                i++;
                continue;
            }
            if (c == '\n')
            {
                // Only the run ends here; open tags carry over to the next line.
                Flush();
                lines.Add(new List<TextRun>());
                i++;
                continue;
            }
            if (richText && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, ref bold, ref italic, sizes, colours, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A refused tag adds just its "<" here, and scanning resumes at the next character, so
            // a valid tag further on is still found.
            sb.Append(c);
            i++;
        }
        Flush();
        return lines;
    }

    /// <summary>The text a reader sees: the mark-up of known tags removed.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var line in Parse(text, true, 1f, Colour.White))
        {
            foreach (var run in line)
            {
                sb.Append(run.Text);
            }
            sb.Append('\n');
        }
        // Cuts the newline added after the last line: "a\nb" is built as "a\nb\n" and returned
        // without its final character.
        return sb.ToString(0, Math.Max(0, sb.Length - 1));
    }

    /// <summary>
    /// Returns true only after flushing and updating the state; on false nothing has changed and
    /// the caller keeps the tag as text. The ref counters are the same variables the flush callback
    /// reads.
    /// </summary>
    private static bool TryApply(string tag, ref int bold, ref int italic, Stack<float> sizes, Stack<Colour> colours, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b" when bold > 0:
                flush();
                bold--;
                return true;
            case "i":
                flush();
                italic++;
                return true;
            case "/i" when italic > 0:
                flush();
                italic--;
                return true;
            case "/size" when sizes.Count > 0:
                flush();
                sizes.Pop();
                return true;
            case "/color" when colours.Count > 0:
                flush();
                colours.Pop();
                return true;
        }
        // The size is absolute, replacing the base size rather than scaling it; zero or negative
        // values leave the tag as text.
        if (tag.StartsWith("size=", StringComparison.Ordinal) &&
            float.TryParse(tag.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0f)
        {
            flush();
            sizes.Push(size);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = tag.Substring(6).Trim('"');
            // The hash is required here although TryParseHex accepts hex without it, so
            // <color=ffffff> stays as text.
            if (value.StartsWith('#') && Colour.TryParseHex(value, out var colour))
            {
                flush();
                colours.Push(colour);
                return true;
            }
        }
        return false;
    }
}
