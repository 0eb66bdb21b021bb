namespace Quenmoor.Engine.Scene;

/// <summary>
/// Script components to call for one hook. Removal leaves a hole that is closed before the next pass,
/// so components may come and go while a pass runs; components added during a pass are called from the next one.
/// </summary>
internal sealed class HookList
{
    private readonly int _slot;
    private ScriptComponent?[] _items = new ScriptComponent?[64];
    private int _count;
    private int _holes;
    private int _passes;

    public HookList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    public ScriptComponent? this[int index] => _items[index];

    /// <summary>The backing array for tight dispatch loops; valid up to the count a pass began with.</summary>
    public ScriptComponent?[] Items => _items;

    public bool Contains(ScriptComponent c) => c.Slots[_slot] >= 0;

    public void Add(ScriptComponent c)
    {
        if (c.Slots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.Slots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(ScriptComponent c)
    {
        int index = c.Slots[_slot];
        if (index < 0) return;
        _items[index] = null;
        c.Slots[_slot] = -1;
        _holes++;
    }

    /// <summary>Starts a pass; returns how many entries it covers.</summary>
    public int BeginPass()
    {
        if (_passes == 0) Compact();
        _passes++;
        return _count;
    }

    /// <summary>Like <see cref="BeginPass"/>, for passes that also visit entries added during the pass.</summary>
    public void BeginOpenPass()
    {
        if (_passes == 0) Compact();
        _passes++;
    }

    /// <summary>Current end of the list, including entries added during the pass.</summary>
    public int End => _count;

    public void EndPass()
    {
        if (--_passes == 0) Compact();
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } c) c.Slots[_slot] = -1;
            _items[i] = null;
        }
        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int j = 0;
        for (int i = 0; i < _count; i++)
        {
            ScriptComponent? c = _items[i];
            if (c is null) continue;
            c.Slots[_slot] = j;
            _items[j++] = c;
        }
        Array.Clear(_items, j, _count - j);
        _count = j;
        _holes = 0;
    }
}
