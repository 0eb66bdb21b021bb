using System.Text.Json.Serialization;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>
/// What the recycling views share about their items: the templates and the copies made from them, the number of
/// entries, and the entries shown now by index.
/// </summary>
public abstract class LoopViewBase<TItem> : LoopViewBase where TItem : LoopItemBase, new()
{
    protected LoopViewBase() => Recycler = new ItemRecycler<TItem>(GetType().Name);

    [JsonIgnore]
    public int ItemTotalCount => Count;

    [JsonIgnore]
    public int ShownItemCount => Shown.Count;

    /// <summary>Scene objects made so far from the templates (shown and waiting); stays near the number in view.</summary>
    [JsonIgnore]
    public int CreatedItemCount => Recycler.CreatedCount;

    public TItem? GetShownItemByItemIndex(int itemIndex) => Shown.GetValueOrDefault(itemIndex);

    private protected ItemRecycler<TItem> Recycler { get; }

    private protected Dictionary<int, TItem> Shown { get; } = new();

    private protected int Count { get; set; }

    /// <summary>Takes the view's templates; answers the first, which sizes the entries not shown yet.</summary>
    private protected ItemPrefabConfData CollectTemplates()
    {
        Recycler.Collect(ContentRect.Node, ItemPrefabDataList);
        return Recycler.First
            ?? throw new InvalidOperationException($"{GetType().Name} on \"{SceneObject.Name}\": no item template (an inactive child of the content or ItemPrefabDataList)");
    }

    /// <summary>The shown entry <paramref name="index"/> back to its template's pool.</summary>
    private protected void Recycle(int index)
    {
        if (Shown.Remove(index, out TItem? item)) Recycler.Recycle(item);
    }

    private protected void RecycleAll()
    {
        foreach (TItem item in Shown.Values) Recycler.Recycle(item);
        Shown.Clear();
    }
}
