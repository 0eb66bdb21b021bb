using System.Text;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>The console's line filter: the lines of a list whose text (colour tags aside) contains the filter text.</summary>
internal sealed class LogFilter
{
    private string m_Source = string.Empty;
    private string m_Applied = string.Empty;
    private string m_Result = string.Empty;

    public string Text { get; set; } = string.Empty;

    /// <summary>The kept lines of <paramref name="list"/>; computed again only when the list or the filter changed.</summary>
    public string Apply(string list)
    {
        if (Text.Length == 0) return list;
        if (ReferenceEquals(list, m_Source) && Text == m_Applied) return m_Result;
        var kept = new StringBuilder();
        foreach (string line in list.Split('\n'))
        {
            if (line.Length > 0 && RichText.Strip(line).Contains(Text, StringComparison.OrdinalIgnoreCase)) kept.Append(line).Append('\n');
        }
        m_Source = list;
        m_Applied = Text;
        m_Result = kept.ToString();
        return m_Result;
    }

    /// <summary>The lines without colour tags or trailing tabs, one per line.</summary>
    public static string PlainText(string list)
    {
        var plain = new StringBuilder();
        foreach (string line in RichText.Strip(list).Split('\n'))
        {
            string trimmed = line.TrimEnd('\t', ' ', '\r');
            if (trimmed.Length > 0) plain.Append(trimmed).Append('\n');
        }
        return plain.ToString();
    }
}
