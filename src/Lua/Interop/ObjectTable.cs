namespace Quenmoor.Lua.Interop;

/// <summary>
/// Managed objects that have a Lua handle, by handle id. Each object maps to the id of its newest
/// handle; an id is freed when its userdata is collected.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] m_objects = new object?[64];
    private readonly Stack<int> m_free = new();
    private readonly Dictionary<object, int> m_ids = new(ReferenceEqualityComparer.Instance);
    private int m_next = 1;

    public int Count { get; private set; }

    public bool TryGetId(object value, out int id) => m_ids.TryGetValue(value, out id);

    public int Add(object value)
    {
        int id = m_free.Count > 0 ? m_free.Pop() : m_next++;
        if (id >= m_objects.Length) Array.Resize(ref m_objects, m_objects.Length * 2);
        m_objects[id] = value;
        m_ids[value] = id;
        Count++;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)m_objects.Length ? m_objects[id] : null;

    public void Remove(int id)
    {
        object? value = Get(id);
        if (value is null) return;
        m_objects[id] = null;
        if (m_ids.TryGetValue(value, out int current) && current == id) m_ids.Remove(value);
        m_free.Push(id);
        Count--;
    }

    public void Clear()
    {
        Array.Clear(m_objects);
        m_ids.Clear();
        m_free.Clear();
        m_next = 1;
        Count = 0;
    }
}
