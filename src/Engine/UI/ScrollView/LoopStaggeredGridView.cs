using System.Numerics;
using System.Text.Json.Serialization;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>
/// A vertical grid of columns in which entries of different heights follow each other: each entry goes
/// to the column that is shortest when it is laid out. Entries are laid out in order as scrolling reaches
/// them, so only the laid-out part has exact positions; scene objects exist only for entries in view.
/// </summary>
public sealed class LoopStaggeredGridView : LoopViewBase<LoopStaggeredGridViewItem>
{
    private readonly List<(int Column, float Top, float Length)> _layout = new();
    private Func<LoopStaggeredGridView, int, LoopStaggeredGridViewItem?>? _onGetItemByIndex;
    private LoopStaggeredGridViewInitParam _param = new();
    private float[] _columnBottoms = [];
    private float _defaultLength;

    /// <summary>Entries whose place is known so far.</summary>
    [JsonIgnore]
    public int LaidOutItemCount => _layout.Count;

    [JsonIgnore]
    public int ColumnCount => _param.ColumnCount;

    /// <summary>
    /// The padding also runs along both outer edges, hence one gap more than columns: a breadth of
    /// 320 with three columns and padding 8 gives (320 - 32) / 3 = 96.
    /// </summary>
    [JsonIgnore]
    public float ColumnWidth => MathF.Max(1f, (ViewBreadth - _param.Padding * (_param.ColumnCount + 1)) / _param.ColumnCount);

    public void InitListView(int itemTotalCount, LoopStaggeredGridViewInitParam? initParam, Func<LoopStaggeredGridView, int, LoopStaggeredGridViewItem?> onGetItemByIndex)
    {
        ArgumentNullException.ThrowIfNull(onGetItemByIndex);
        _param = initParam ?? new LoopStaggeredGridViewInitParam();
        if (_param.ColumnCount < 1) throw new ArgumentOutOfRangeException(nameof(initParam), "a staggered grid needs at least one column (ColumnCount)");
        BeginInit(vertical: true);
        ItemPrefabConfData first = CollectTemplates();
        _defaultLength = (first.ItemPrefab!.GetComponent<RectTransform>()?.SizeDelta.Y ?? 100f) + _param.Padding;
        _onGetItemByIndex = onGetItemByIndex;
        SetListItemCount(itemTotalCount, true);
    }

    public LoopStaggeredGridViewItem NewListViewItem(string templateName)
    {
        LoopStaggeredGridViewItem item = Recycler.Get(templateName);
        item.ParentGridView = this;
        item.Rect.SizeDelta = new Vector2(ColumnWidth, item.Rect.SizeDelta.Y);
        return item;
    }

    /// <summary>Changes the number of entries; the layout starts again from the first entry.</summary>
    public void SetListItemCount(int itemCount, bool resetPos)
    {
        if (itemCount < 0) throw new ArgumentOutOfRangeException(nameof(itemCount), "a grid cannot have fewer than zero entries");
        RecycleAll();
        _layout.Clear();
        _columnBottoms = new float[_param.ColumnCount];
        Array.Fill(_columnBottoms, _param.Padding);
        Count = itemCount;
        if (resetPos) ScrollOffset = 0f;
        Refresh();
    }

    /// <summary>Scrolls to entry <paramref name="itemIndex"/>, laying out the entries before it first.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        if (Count == 0 || _onGetItemByIndex is null) return;
        itemIndex = Math.Clamp(itemIndex, 0, Count - 1);
        while (_layout.Count <= itemIndex && LayOutNext(keep: false)) { }
        if (itemIndex >= _layout.Count) return;
        ScrollOffset = _layout[itemIndex].Top - offset;
        Refresh();
    }

    protected override void Refresh()
    {
        if (_onGetItemByIndex is null) return;
        float from = ScrollOffset - _param.DistanceForRecycle;
        float to = ScrollOffset + ViewLength + _param.DistanceForRecycle;
        while (_layout.Count < Count && _columnBottoms.Min() < to && LayOutNext(keep: true)) { }

        foreach (int index in Shown.Keys.ToArray())
        {
            if (Visible(index, from, to)) continue;
            Recycle(index);
        }
        for (int index = 0; index < _layout.Count; index++)
        {
            if (Shown.ContainsKey(index) || !Visible(index, from, to)) continue;
            if (Request(index) is not { } item) continue;
            Shown[index] = item;
            Place(item, index);
        }
        float length = _columnBottoms.Max() + (Count - _layout.Count) * _defaultLength / _param.ColumnCount;
        SetContentLength(length);
        ClampOffset(length);
    }

    private bool Visible(int index, float from, float to)
    {
        if (index >= _layout.Count) return false;
        var (_, top, length) = _layout[index];
        // Touching an edge does not count: an entry from 100 to 150 is out of view when the range
        // starts at 150.
        return top + length > from && top < to;
    }

    /// <summary>Lays out the next entry in the shortest column; its item stays shown when <paramref name="keep"/>.</summary>
    private bool LayOutNext(bool keep)
    {
        int index = _layout.Count;
        LoopStaggeredGridViewItem? item = Request(index);
        if (item is null) return false;
        int column = Array.IndexOf(_columnBottoms, _columnBottoms.Min());
        float length = item.Rect.SizeDelta.Y;
        _layout.Add((column, _columnBottoms[column], length));
        _columnBottoms[column] += length + _param.Padding;
        if (keep)
        {
            Shown[index] = item;
            Place(item, index);
        }
        else
        {
            Recycler.Recycle(item);
        }
        return true;
    }

    private LoopStaggeredGridViewItem? Request(int index)
    {
        LoopStaggeredGridViewItem? item = _onGetItemByIndex!(this, index);
        if (item is null) return null;
        item.ItemIndex = index;
        return item;
    }

    private void Place(LoopStaggeredGridViewItem item, int index)
    {
        var (column, top, _) = _layout[index];
        item.Column = column;
        // With columns of 96 and padding 8, column 1 starts at 8 + 104 = 112 and column 2 at 216.
        Place(item.Rect, top, _param.Padding + column * (ColumnWidth + _param.Padding));
    }
}
