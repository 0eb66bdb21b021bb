/*
 * Holds what a sender passes through the bus: a name fixed at construction, and a body and type
 * that receivers may replace. The shorter constructors lead to the longest, with null for what is
 * left out.
 */
using Framework.Interfaces;

namespace Framework.Core;

public class Notification : INotification
{
    private readonly string m_Name;
    private string? m_Type;
    private object? m_Body;

    public Notification(string name)
        : this(name, null, null)
    {
    }

    public Notification(string name, object? body)
        : this(name, body, null)
    {
    }

    public Notification(string name, object? body, string? type)
    {
        m_Name = name;
        m_Body = body;
        m_Type = type;
    }

    public string Name => m_Name;

    public string? Type
    {
        get => m_Type;
        set => m_Type = value;
    }

    public object? Body
    {
        get => m_Body;
        set => m_Body = value;
    }

    /// <summary>
    /// Name "A" alone gives three lines, ending in "Body:null" and "Type:null".
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}
