/*
 * Checks how RichText cuts marked-up text into runs with an optional colour, and how it reads
 * colour names and hex codes.
 */
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color _red = new(1, 0, 0);

    /// <summary>
    /// Expected colours are RRGGBBAA, and null means the run has no colour of its own. Closing an
    /// inner tag returns to the outer colour, an open tag lasts to the end, and bold and italic
    /// tags vanish without splitting the run. A stray closing tag or an unknown colour stays as
    /// plain text.
    /// </summary>
    public static TheoryData<string, string[], string?[]> Cases => new()
    {
        { "plain", ["plain"], [null] },
        { "a<color=red>b</color>c", ["a", "b", "c"], [null, "FF0000FF", null] },
        { "<color=#00FF00>绿色</color>文字", ["绿色", "文字"], ["00FF00FF", null] },
        { "<color=#0000FF80>x<color=red>y</color>z</color>", ["x", "y", "z"], ["0000FF80", "FF0000FF", "0000FF80"] },
        { "<b>bold</b> <i>it</i>", ["bold it"], [null] },
        { "1 < 2 </color> <color=nosuch>q", ["1 < 2 </color> <color=nosuch>q"], [null] },
        { "<color=red>open", ["open"], ["FF0000FF"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parse_splits_text_into_coloured_runs(string input, string[] texts, string?[] colors)
    {
        List<TextRun> runs = RichText.Parse(input);
        Assert.Equal(texts, runs.Select(r => r.Text));
        Assert.Equal(colors, runs.Select(r => r.Color is { } c ? $"{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}" : null));
    }

    [Fact]
    public void Named_and_hex_colours_parse_alike()
    {
        Assert.True(RichText.TryParseColor("red", out Color named));
        Assert.True(RichText.TryParseColor("#FF0000", out Color hex));
        Assert.Equal(_red, named);
        Assert.Equal(named, hex);
        // Five hex digits fit no accepted form, so parsing reports false instead of guessing.
        Assert.False(RichText.TryParseColor("#12345", out _));
    }
}
