/*
 * Lays out entries of unequal height in columns, measuring each one the first time it is reached.
 * InitListView must run first; it ends in SetListItemCount, which clears the layout and calls
 * Refresh. Refresh extends the layout through LayOutNext until every column passes the visible
 * range, recycles items that left it and requests those that came back. The layout only grows
 * between resets, so an entry keeps its recorded place while its scene object comes and goes.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>
/// A vertical grid of columns in which entries of different heights follow each other: each entry goes
/// to the column that is shortest when it is laid out. Entries are laid out in order as scrolling reaches
/// them, so only the laid-out part has exact positions; scene objects exist only for entries in view.
/// </summary>
public sealed class LoopStaggeredGridView : LoopViewBase
{
    private readonly ItemRecycler<LoopStaggeredGridViewItem> _recycler = new(nameof(LoopStaggeredGridView));
    private readonly Dictionary<int, LoopStaggeredGridViewItem> _shown = new();
    /// <summary>
    /// Position i holds entry i, so Count is also the index of the next entry to lay out. Entries
    /// are only appended, until SetListItemCount clears the list.
    /// </summary>
    private readonly List<(int Column, float Top, float Length)> _layout = new();
    private Func<LoopStaggeredGridView, int, LoopStaggeredGridViewItem?>? _onGetItemByIndex;
    private LoopStaggeredGridViewInitParam _param = new();
    /// <summary>
    /// Where the next entry of each column would start, with the gap after the previous one already
    /// included.
    /// </summary>
    private float[] _columnBottoms = [];
    private float _defaultLength;
    private int _count;

    [JsonIgnore]
    public int ItemTotalCount => _count;

    [JsonIgnore]
    public int ShownItemCount => _shown.Count;

    [JsonIgnore]
    public int CreatedItemCount => _recycler.CreatedCount;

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
        _recycler.Collect(ContentRect.Node, ItemPrefabDataList);
        ItemPrefabConfData first = _recycler.First
            ?? throw new InvalidOperationException($"LoopStaggeredGridView on \"{SceneObject.Name}\": no item template (an inactive child of the content or ItemPrefabDataList)");
        // Only an estimate for entries not yet laid out; it feeds the content length and never
        // places an entry.
        _defaultLength = (first.ItemPrefab!.GetComponent<RectTransform>()?.SizeDelta.Y ?? 100f) + _param.Padding;
        _onGetItemByIndex = onGetItemByIndex;
        SetListItemCount(itemTotalCount, true);
    }

    public LoopStaggeredGridViewItem NewListViewItem(string templateName)
    {
        LoopStaggeredGridViewItem item = _recycler.Get(templateName);
        item.ParentGridView = this;
        // The width is set before the callback fills the item, so a height that depends on it can
        // be worked out there.
        item.Rect.SizeDelta = new Vector2(ColumnWidth, item.Rect.SizeDelta.Y);
        return item;
    }

    /// <summary>Changes the number of entries; the layout starts again from the first entry.</summary>
    public void SetListItemCount(int itemCount, bool resetPos)
    {
        if (itemCount < 0) throw new ArgumentOutOfRangeException(nameof(itemCount), "a grid cannot have fewer than zero entries");
        foreach (LoopStaggeredGridViewItem item in _shown.Values) _recycler.Recycle(item);
        _shown.Clear();
        // Heights may differ for the new entries, so no old position is kept. With resetPos false,
        // Refresh lays out again from entry 0 down to the kept offset.
        _layout.Clear();
        _columnBottoms = new float[_param.ColumnCount];
        Array.Fill(_columnBottoms, _param.Padding);
        _count = itemCount;
        if (resetPos) ScrollOffset = 0f;
        Refresh();
    }

    public LoopStaggeredGridViewItem? GetShownItemByItemIndex(int itemIndex) => _shown.GetValueOrDefault(itemIndex);

    /// <summary>Scrolls to entry <paramref name="itemIndex"/>, laying out the entries before it first.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        if (_count == 0 || _onGetItemByIndex is null) return;
        itemIndex = Math.Clamp(itemIndex, 0, _count - 1);
        // An entry's top depends on the heights of those before it, so they all have to be
        // requested once. Each item is recycled at once, so a long jump reuses a few objects. If
        // the callback returns null before the target is reached, the view stays where it is.
        while (_layout.Count <= itemIndex && LayOutNext(keep: false)) { }
        if (itemIndex >= _layout.Count) return;
        ScrollOffset = _layout[itemIndex].Top - offset;
        Refresh();
    }

    protected override void Refresh()
    {
        // This also covers calls before initialisation, when _columnBottoms is still empty and Min
        // would throw.
        if (_onGetItemByIndex is null) return;
        float from = ScrollOffset - _param.DistanceForRecycle;
        float to = ScrollOffset + ViewLength + _param.DistanceForRecycle;
        // The shortest column decides: while it ends above the range there is still a hole in
        // view. A null from the callback ends the loop, and the next Refresh tries the same entry
        // again.
        while (_layout.Count < _count && _columnBottoms.Min() < to && LayOutNext(keep: true)) { }

        foreach (int index in _shown.Keys.ToArray())
        {
            if (Visible(index, from, to)) continue;
            _recycler.Recycle(_shown[index]);
            _shown.Remove(index);
        }
        for (int index = 0; index < _layout.Count; index++)
        {
            if (_shown.ContainsKey(index) || !Visible(index, from, to)) continue;
            // An entry that comes back returns to its recorded place; its height is not measured
            // again, so the callback should give it the same height as before.
            if (Request(index) is not { } item) continue;
            _shown[index] = item;
            Place(item, index);
        }
        // The longest column plus an even share of the estimate: a bottom of 900 with 40 entries
        // left, a default of 108 and two columns gives 900 + 2160 = 3060. The length changes as
        // real heights replace the estimate, so the offset is clamped after the layout has grown.
        float length = _columnBottoms.Max() + (_count - _layout.Count) * _defaultLength / _param.ColumnCount;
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
        // IndexOf finds the first match, so a tie goes to the lower column: bottoms of 108, 58 and
        // 58 choose column 1.
        int column = Array.IndexOf(_columnBottoms, _columnBottoms.Min());
        // Read after the callback has returned, so the item must have its final height by then.
        float length = item.Rect.SizeDelta.Y;
        _layout.Add((column, _columnBottoms[column], length));
        _columnBottoms[column] += length + _param.Padding;
        if (keep)
        {
            _shown[index] = item;
            Place(item, index);
        }
        else
        {
            _recycler.Recycle(item);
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
