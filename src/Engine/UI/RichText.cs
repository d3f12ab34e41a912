/*
 * Turns a string with colour markup into a list of coloured runs. Parse walks the text once,
 * gathering characters in a buffer and keeping the open colours on a stack. Its local TryTag
 * recognises a tag and skips it, and Flush turns the buffer into a run before the stack changes.
 * TryColor looks names up in a table and passes hex digits to TryHex. Strip joins the runs from
 * Parse, so both agree on what counts as markup.
 */
using System.Globalization;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>A stretch of text in one colour (null: the text's own colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Reads the colour markup texts may carry: &lt;color=red&gt;, &lt;color=#RRGGBB&gt; or #RRGGBBAA, closed by
/// &lt;/color&gt; (an unclosed tag colours to the end). &lt;b&gt;, &lt;i&gt; and &lt;size=…&gt; are accepted and
/// ignored. Anything else that looks like a tag stays as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(255, 255, 255), ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0), ["lime"] = new(0, 255, 0), ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 255, 0), ["cyan"] = new(0, 255, 255), ["aqua"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255), ["fuchsia"] = new(255, 0, 255), ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128), ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128),
        ["brown"] = new(165, 42, 42), ["maroon"] = new(128, 0, 0), ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0), ["silver"] = new(192, 192, 192), ["teal"] = new(0, 128, 128),
        ["lightblue"] = new(173, 216, 230), ["darkblue"] = new(0, 0, 160),
    };

    /// <summary>
    /// For example "a&lt;color=red&gt;b&lt;/color&gt;c" gives "a" with null, "b" in red and "c"
    /// with null. Tags nest, so closing an inner colour returns to the outer one. An empty string
    /// gives an empty list.
    /// </summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // With no '>' ahead, close is -1 and the '<' is kept as text. In "1 < 2 <b>x" the
                // first '<' pairs with the '>' of the bold tag, fails as a tag and is written
                // alone, so the scan still reaches <b>.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            // Neighbouring tags with nothing between them therefore produce no empty runs.
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }

        // A colour change first closes the run written so far.
        bool TryTag(ReadOnlySpan<char> tag, Stack<Color> stack)
        {
            var t = tag.Trim();
            if (t.Equals("b", StringComparison.OrdinalIgnoreCase) || t.Equals("/b", StringComparison.OrdinalIgnoreCase) ||
                t.Equals("i", StringComparison.OrdinalIgnoreCase) || t.Equals("/i", StringComparison.OrdinalIgnoreCase) ||
                t.Equals("/size", StringComparison.OrdinalIgnoreCase) ||
                t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
                return true;
            if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                // A closing tag with no open colour is dropped from the output, though it still
                // splits the run.
                if (stack.Count > 0) stack.Pop();
                return true;
            }
            // An unknown colour fails here, so its opening tag stays visible as text.
            if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(t[6..], out var c))
            {
                Flush();
                stack.Push(c);
                return true;
            }
            return false;
        }
    }

    /// <summary>The text with markup removed.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    /// <summary>A colour name or #RGB, #RRGGBB, #RRGGBBAA (quotes allowed).</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        // Spaces go first, then double quotes, then single ones; spaces inside the quotes remain
        // and make a name miss.
        value = value.Trim().Trim('"').Trim('\'');
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length == 3)
            {
                // Each short digit is doubled, so #f80 becomes ff8800.
                Span<char> six = stackalloc char[] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
                return TryHex(six, out color);
            }
            return (hex.Length == 6 || hex.Length == 8) && TryHex(hex, out color);
        }
        return Named.TryGetValue(value.ToString(), out color);
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // The last two of eight digits are alpha: FF800040 gives 255, 128, 0, 64.
        color = hex.Length == 8
            ? new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
