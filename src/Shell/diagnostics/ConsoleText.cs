using System.Text;

namespace Framework;

/// <summary>
/// One of the console's lists: text that only grows. A line joins the end without copying what is there; the
/// string is made when it is read after a change, so a burst of lines costs one copy, not one per line.
/// </summary>
internal sealed class ConsoleText
{
    private readonly StringBuilder m_Text = new();
    private string m_Made = string.Empty;
    private bool m_Changed;

    public bool IsEmpty => m_Text.Length == 0;

    public string Text
    {
        get
        {
            if (m_Changed)
            {
                m_Made = m_Text.ToString();
                m_Changed = false;
            }
            return m_Made;
        }
        set
        {
            m_Text.Clear().Append(value);
            m_Made = value;
            m_Changed = false;
        }
    }

    /// <summary>True when <paramref name="text"/> is this list's string as last read.</summary>
    public bool IsCurrently(string text) => !m_Changed && ReferenceEquals(text, m_Made);

    public ConsoleText Append(string text)
    {
        m_Text.Append(text);
        m_Changed = true;
        return this;
    }

    public ConsoleText Append(char c)
    {
        m_Text.Append(c);
        m_Changed = true;
        return this;
    }

    public ConsoleText Append(string text, int start, int count)
    {
        m_Text.Append(text, start, count);
        m_Changed = true;
        return this;
    }
}
