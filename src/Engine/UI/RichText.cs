/*
 * Turns text with inline tags into coloured runs, or into plain text. Parse scans once from left
 * to right and hands each candidate tag to TryApply, which updates two stacks made for that call:
 * one of open colours, one of open style tags. Flush closes a run with the colour on top of the
 * stack, so it has to run before that stack changes. Only the table of colour names is shared
 * between calls, and it is just read.
 */
using System.Globalization;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

/// <summary>A stretch of text in one colour; <see cref="Color"/> null means the element's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Splits rich text into coloured runs. Understood tags: &lt;color=name|#RRGGBB|#RRGGBBAA&gt;...&lt;/color&gt;
/// (nested), and &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; which are removed. Anything else, including a
/// closing tag with nothing open, stays as literal text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> _named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1f, 0f, 0f),
        ["green"] = new(0f, 0.5f, 0f),
        ["lime"] = new(0f, 1f, 0f),
        ["blue"] = new(0f, 0f, 1f),
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["yellow"] = new(1f, 0.92f, 0.016f),
        ["cyan"] = new(0f, 1f, 1f),
        ["aqua"] = new(0f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1f, 0.65f, 0f),
        ["purple"] = new(0.5f, 0f, 0.5f),
        ["brown"] = new(0.65f, 0.16f, 0.16f),
    };

    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var others = new Stack<string>();
        var current = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // The nearest '>' may belong to a later tag: in "1 < 2 <b>x</b>" the first
                // candidate is " 2 <b", which TryApply refuses. Only the '<' is then kept as text
                // and the scan moves on by one character, so the real tag is still found.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, colors, others, () => Flush(runs, current, colors)))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush(runs, current, colors);
        return runs;
    }

    /// <summary>The text without the tags that <see cref="Parse"/> understands.</summary>
    public static string Strip(string text)
    {
        // Going through Parse keeps both in step: a tag it leaves as literal text stays here too.
        // Tags only shorten the text, so the input length is enough capacity.
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (TextRun r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    public static bool TryParseColor(string value, out Color color)
    {
        if (_named.TryGetValue(value, out color)) return true;
        if (value.Length is 7 or 9 && value[0] == '#' && uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint hex))
        {
            // Six digits carry no alpha, so they are shifted up and made opaque: #FF8000 is read
            // as 0x00FF8000 and becomes 0xFF8000FF, which splits into FF, 80, 00 and FF.
            if (value.Length == 7) hex = (hex << 8) | 0xFF;
            color = Color.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }
        color = default;
        return false;
    }

    /// <summary>Applies a known tag; <paramref name="flush"/> ends the current run before the colour changes.</summary>
    private static bool TryApply(string tag, Stack<Color> colors, Stack<string> others, Action flush)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            string value = tag[6..].Trim('"', '\'');
            // An unknown colour returns before the flush, so neither the run nor the stack changes
            // and the tag stays in the text.
            if (!TryParseColor(value, out Color c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush();
            colors.Pop();
            return true;
        }
        string name = tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) ? "size" : tag.ToLowerInvariant();
        // These tags do not flush, so the text on both sides joins up: "a<b>b</b>" gives the
        // single run "ab".
        if (name is "b" or "i" or "size")
        {
            others.Push(name);
            return true;
        }
        if (name is "/b" or "/i" or "/size")
        {
            // Only the innermost open style tag can be closed; name[1..] drops the slash. With b
            // and then i open, /b is refused and stays literal while /i is accepted. Colours have
            // a stack of their own, so they may overlap these tags.
            if (others.Count == 0 || others.Peek() != name[1..]) return false;
            others.Pop();
            return true;
        }
        return false;
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder current, Stack<Color> colors)
    {
        // Tags that follow each other directly add no empty run, and empty input gives an empty
        // list.
        if (current.Length == 0) return;
        runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null));
        current.Clear();
    }
}
