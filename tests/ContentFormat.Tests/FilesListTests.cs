/*
 * Checks how FilesList writes and reads lists of content files, one "path|md5|size" line per file.
 * Parse is the strict reader and throws at a bad line, while ReadLines keeps blank and incomplete
 * lines for the caller to judge. ReadServerLines takes text or UTF-8 bytes, and the two forms must
 * agree.
 */
using System.Text;

namespace Quenmoor.ContentFormat.Tests;

public class FilesListTests
{
    [Fact]
    public void Written_entries_read_back_sorted_and_ended_by_CR_LF()
    {
        // The entries go in out of order, so the expected text proves that Write sorts by path.
        byte[] bytes = FilesList.Write([new("lua/lua", "bb", 2), new("assets_dir/ui", "aa", 10)]);
        string text = Encoding.UTF8.GetString(bytes);
        Assert.Equal("assets_dir/ui|aa|10\r\nlua/lua|bb|2\r\n", text);
        Assert.Equal([new FilesList.Entry("assets_dir/ui", "aa", 10), new FilesList.Entry("lua/lua", "bb", 2)], FilesList.Parse(text));
    }

    [Fact]
    public void Lines_keep_their_numbers_and_a_last_line_end_starts_no_line()
    {
        // Mixes CR LF with a bare LF, leaves one line blank and puts spaces around fields. The
        // blank line still counts as number 2, and the spaces are trimmed.
        var lines = FilesList.ReadLines("a.txt|aa|1\r\n\r\nnofields\nb.txt | bb |2\r\n");
        Assert.Equal(4, lines.Count);
        Assert.Equal([1, 2, 3, 4], lines.Select(l => l.Number));
        Assert.True(lines[1].IsEmpty);
        Assert.False(lines[2].HasFields);
        Assert.Equal("nofields", lines[2].Path);
        Assert.Equal(("b.txt", "bb", "2"), (lines[3].Path, lines[3].Md5, lines[3].SizeText));
        Assert.True(lines[3].TryGetSize(out long size) && size == 2);
    }

    [Theory]
    [InlineData("a.txt|aa\r\n", "line 1: expected path|md5|size, got \"a.txt|aa\"")]
    [InlineData("a.txt|aa|1\r\n../b|bb|2\r\n", "line 2: path \"../b\" leaves the content root")]
    [InlineData("./b|bb|2\r\n", "line 1: path \"./b\" leaves the content root")]
    [InlineData("a//b|bb|2\r\n", "line 1: path \"a//b\" leaves the content root")]
    [InlineData("b|bb|-2\r\n", "line 1: size \"-2\" is not a whole number of bytes")]
    [InlineData("b|bb|1.5\r\n", "line 1: size \"1.5\" is not a whole number of bytes")]
    [InlineData("b|bb|NaN\r\n", "line 1: size \"NaN\" is not a whole number of bytes")]
    public void A_bad_line_is_refused_naming_the_line(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => FilesList.Parse(text));
        // The whole message is compared, so its wording and its line number, counted from 1, are
        // both fixed by this test.
        Assert.Equal(expected, e.Message);
    }

    [Theory]
    [InlineData("a.txt|aa|1\r\nb/c.txt | bb |2\r\n")]
    [InlineData("a.txt|aa|1\r\n\r\nnofields\r\nlast|cc|3")]
    [InlineData("a.txt|aa|1\nb.txt|bb|2\n")]
    [InlineData("\uFEFFdéjà/vu.txt|aa|1\r\n")]
    [InlineData("")]
    [InlineData("\r\n")]
    public void A_server_list_read_from_its_bytes_gives_the_lines_its_text_gives(string text)
    {
        var fromBytes = FilesList.ReadServerLines(Encoding.UTF8.GetBytes(text));
        // The byte order mark is trimmed from the text only; the byte reader has to drop it by
        // itself.
        Assert.Equal(FilesList.ReadServerLines(text.TrimStart('\uFEFF')), fromBytes.ToList());
    }

    [Fact]
    public void A_server_line_longer_than_any_path_refuses_the_list_naming_the_line_not_quoting_it()
    {
        // The second line holds MaxLineBytes + 1 letters and the five characters of "|bb|2", which
        // makes the MaxLineBytes + 6 in the message; the line end is not counted.
        string list = "a.txt|aa|1\r\n" + new string('x', FilesList.MaxLineBytes + 1) + "|bb|2\r\n";
        var e = Assert.Throws<FormatException>(() => FilesList.ReadServerLines(Encoding.UTF8.GetBytes(list)));
        Assert.Equal($"line 2 is {FilesList.MaxLineBytes + 6} bytes long; a line naming a content file has at most {FilesList.MaxLineBytes}", e.Message);
        // MaxLineBytes - 5 letters plus those five characters hit the limit exactly, and such a
        // line is still accepted.
        Assert.Equal(2, FilesList.ReadServerLines(Encoding.UTF8.GetBytes("a.txt|aa|1\r\n" + new string('x', FilesList.MaxLineBytes - 5) + "|bb|2"))[1].Number);
    }
}
