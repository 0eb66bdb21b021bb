/*
 * Pools the scene objects that a scrolling view shows for its entries. Collect must come first: it
 * registers templates by name and makes the initial copies. Get then hands out a waiting copy or
 * has Make create one, and Recycle puts it back on the stack of its template. The view itself
 * keeps track of which copies are in use.
 */
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>
/// The item templates of one view and the copies made from them. Copies leave the view inactive, keep
/// their place under the content and come back for the next entry of the same template.
/// </summary>
internal sealed class ItemRecycler<TItem> where TItem : LoopItemBase, new()
{
    private readonly Dictionary<string, ItemPrefabConfData> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<TItem>> _free = new(StringComparer.Ordinal);
    private readonly string _owner;
    private Node? _content;

    public ItemRecycler(string owner) => _owner = owner;

    public int CreatedCount { get; private set; }

    public ItemPrefabConfData? First { get; private set; }

    /// <summary>Takes the listed templates and every inactive child of the content as templates by name.</summary>
    public void Collect(Node content, IEnumerable<ItemPrefabConfData> listed)
    {
        _content = content;
        foreach (ItemPrefabConfData data in listed)
        {
            if (data.ItemPrefab is null) continue;
            Add(data.ItemPrefab.Name, data);
        }
        // Copies live under the same content, so they must not be mistaken for templates. Copies
        // in use are skipped by their index, waiting ones by their name, which Make sets to that
        // of their template. A listed template also wins over a child of the same name.
        foreach (Node child in content.Children.ToArray())
        {
            SceneObject o = child.SceneObject;
            if (o.ActiveSelf || o.GetComponent<TItem>() is { ItemIndex: >= 0 } || _templates.ContainsKey(o.Name)) continue;
            Add(o.Name, new ItemPrefabConfData { ItemPrefab = o });
        }
        foreach (ItemPrefabConfData data in _templates.Values)
            for (int i = 0; i < data.InitCreateCount; i++) Recycle(Make(data.ItemPrefab!.Name, data));
    }

    private void Add(string name, ItemPrefabConfData data)
    {
        data.ItemPrefab!.SetActive(false);
        _templates[name] = data;
        // The first template added stays First even if a later one with the same name replaces its
        // entry in the table; views take their default sizes from it.
        First ??= data;
    }

    public ItemPrefabConfData Template(string name) =>
        _templates.TryGetValue(name, out ItemPrefabConfData? data) ? data
            : throw new ArgumentException($"{_owner}: no item template \"{name}\" (templates: {string.Join(", ", _templates.Keys)})", nameof(name));

    public TItem Get(string name)
    {
        ItemPrefabConfData data = Template(name);
        // The copy recycled last is reused first. Its ItemIndex is still -1 here; the view sets it
        // once its callback has returned the item.
        TItem item = _free.TryGetValue(name, out Stack<TItem>? stack) && stack.Count > 0 ? stack.Pop() : Make(name, data);
        item.SceneObject.SetActive(true);
        return item;
    }

    /// <summary>
    /// Pass an item once for each Get: the stack does not check for duplicates, and an item pushed
    /// twice would be handed out for two entries.
    /// </summary>
    public void Recycle(TItem item)
    {
        item.ItemIndex = -1;
        item.SceneObject.SetActive(false);
        if (!_free.TryGetValue(item.TemplateName, out Stack<TItem>? stack)) _free[item.TemplateName] = stack = new Stack<TItem>();
        stack.Push(item);
    }

    private TItem Make(string name, ItemPrefabConfData data)
    {
        if (_content is null) throw new InvalidOperationException($"{_owner} has not been initialised");
        SceneObject copy = SceneObject.Instantiate(data.ItemPrefab!, _content);
        copy.Name = name;
        TItem item = copy.GetComponent<TItem>() ?? copy.AddComponent<TItem>();
        // Recycle picks the stack by this name, so a script may rename the scene object without
        // sending it to the wrong pool.
        item.TemplateName = name;
        CreatedCount++;
        return item;
    }
}
