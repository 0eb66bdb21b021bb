namespace Quenmoor.Engine.Scene;

/// <summary>
/// Script components to call for one hook. Removal leaves a hole that is closed before the next pass,
/// so components may come and go while a pass runs; components added during a pass are called from the next one.
/// </summary>
internal sealed class HookList
{
    private readonly int m_Slot;
    private ScriptComponent?[] m_Items = new ScriptComponent?[64];
    private int m_Count;
    private int m_Holes;
    private int m_Passes;

    public HookList(int slot) => m_Slot = slot;

    public int Count => m_Count - m_Holes;

    public ScriptComponent? this[int index] => m_Items[index];

    /// <summary>The backing array for tight dispatch loops; valid up to the count a pass began with.</summary>
    public ScriptComponent?[] Items => m_Items;

    public bool Contains(ScriptComponent c) => c.Slots[m_Slot] >= 0;

    public void Add(ScriptComponent c)
    {
        if (c.Slots[m_Slot] >= 0) return;
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, m_Items.Length * 2);
        c.Slots[m_Slot] = m_Count;
        m_Items[m_Count++] = c;
    }

    public void Remove(ScriptComponent c)
    {
        int index = c.Slots[m_Slot];
        if (index < 0) return;
        m_Items[index] = null;
        c.Slots[m_Slot] = -1;
        m_Holes++;
    }

    /// <summary>Starts a pass; returns how many entries it covers.</summary>
    public int BeginPass()
    {
        if (m_Passes == 0) Compact();
        m_Passes++;
        return m_Count;
    }

    /// <summary>Like <see cref="BeginPass"/>, for passes that also visit entries added during the pass.</summary>
    public void BeginOpenPass()
    {
        if (m_Passes == 0) Compact();
        m_Passes++;
    }

    /// <summary>Current end of the list, including entries added during the pass.</summary>
    public int End => m_Count;

    public void EndPass()
    {
        if (--m_Passes == 0) Compact();
    }

    public void Clear()
    {
        for (int i = 0; i < m_Count; i++)
        {
            if (m_Items[i] is { } c) c.Slots[m_Slot] = -1;
            m_Items[i] = null;
        }
        m_Count = 0;
        m_Holes = 0;
    }

    private void Compact()
    {
        if (m_Holes == 0) return;
        int j = 0;
        for (int i = 0; i < m_Count; i++)
        {
            ScriptComponent? c = m_Items[i];
            if (c is null) continue;
            c.Slots[m_Slot] = j;
            m_Items[j++] = c;
        }
        Array.Clear(m_Items, j, m_Count - j);
        m_Count = j;
        m_Holes = 0;
    }
}
