namespace Quenmoor.Lua.Interop;

/// <summary>
/// Managed objects that have a Lua handle, by handle id. Each object maps to the id of its newest
/// handle; an id is freed when its userdata is collected.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _objects = new object?[64];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int Count { get; private set; }

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    public int Add(object value)
    {
        int id = _free.Count > 0 ? _free.Pop() : _next++;
        if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[id] = value;
        _ids[value] = id;
        Count++;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)_objects.Length ? _objects[id] : null;

    public void Remove(int id)
    {
        object? value = Get(id);
        if (value is null) return;
        _objects[id] = null;
        if (_ids.TryGetValue(value, out int current) && current == id) _ids.Remove(value);
        _free.Push(id);
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _free.Clear();
        _next = 1;
        Count = 0;
    }
}
