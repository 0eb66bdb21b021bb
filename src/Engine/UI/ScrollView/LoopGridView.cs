/*
 * Fills a scrolling grid of equal cells by asking a callback for an item only when its line comes
 * near the view. InitGridView must run first: it settles the cell size and stores the callback,
 * without which Refresh returns at once. Count changes, jumps and forced refreshes all end in
 * Refresh, which turns ScrollOffset into a range of indices, recycles shown items outside it and
 * requests the missing ones. Shown, keyed by entry index, records which cells are already filled.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>
/// A scrolling grid of equal cells, <see cref="LoopGridViewInitParam.FixedCount"/> to a row (or to a column
/// when it scrolls sideways), that makes scene objects only for the rows in view.
/// </summary>
public sealed class LoopGridView : LoopViewBase<LoopGridViewItem>
{
    private Func<LoopGridView, int, int, int, LoopGridViewItem?>? _onGetItemByRowColumn;
    private LoopGridViewInitParam _param = new();
    private Vector2 _cell;

    /// <summary>Cells across the grid.</summary>
    [JsonIgnore]
    public int FixedCount => _param.FixedCount;

    /// <summary>Lines along the grid (rows of a vertical grid).</summary>
    [JsonIgnore]
    public int LineCount => (Count + _param.FixedCount - 1) / _param.FixedCount;

    /// <summary>The callback gets the view, the entry's index, its row and its column.</summary>
    public void InitGridView(int itemTotalCount, Func<LoopGridView, int, int, int, LoopGridViewItem?> onGetItemByRowColumn) =>
        InitGridView(itemTotalCount, onGetItemByRowColumn, null);

    public void InitGridView(int itemTotalCount, Func<LoopGridView, int, int, int, LoopGridViewItem?> onGetItemByRowColumn, LoopGridViewInitParam? initParam)
    {
        ArgumentNullException.ThrowIfNull(onGetItemByRowColumn);
        _param = initParam ?? new LoopGridViewInitParam();
        if (_param.FixedCount < 1) throw new ArgumentOutOfRangeException(nameof(initParam), "a grid needs at least one cell per line (FixedCount)");
        BeginInit(_param.ArrangeType == ListItemArrangeType.TopToBottom);
        ItemPrefabConfData first = CollectTemplates();
        Vector2 size = (first.ItemPrefab!.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(100f)) + new Vector2(first.Padding);
        // Each axis is decided alone, and padding counts only in the fallback: CellSize (0, 80)
        // with a 100 by 100 template and padding 10 gives cells of 110 by 80.
        _cell = new Vector2(_param.CellSize.X > 0f ? _param.CellSize.X : size.X, _param.CellSize.Y > 0f ? _param.CellSize.Y : size.Y);
        _onGetItemByRowColumn = onGetItemByRowColumn;
        SetListItemCount(itemTotalCount, true);
    }

    public LoopGridViewItem NewListViewItem(string templateName)
    {
        LoopGridViewItem item = Recycler.Get(templateName);
        item.ParentGridView = this;
        return item;
    }

    public void SetListItemCount(int itemCount, bool resetPos)
    {
        if (itemCount < 0) throw new ArgumentOutOfRangeException(nameof(itemCount), "a grid cannot have fewer than zero entries");
        RecycleAll();
        Count = itemCount;
        if (resetPos) ScrollOffset = 0f;
        Refresh();
    }

    /// <summary>
    /// Refresh skips indices already in Shown, so the items are given back first to make the
    /// callback supply them again.
    /// </summary>
    public void RefreshAllShownItem()
    {
        RecycleAll();
        Refresh();
    }

    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        if (Count == 0) return;
        // The integer division picks the line before scaling: index 7 with three cells per line
        // and a LineLength of 100 gives 200, and an offset of 20 makes it 180.
        ScrollOffset = Math.Clamp(itemIndex, 0, Count - 1) / _param.FixedCount * LineLength - offset;
        Refresh();
    }

    private float LineLength => IsVertical ? _cell.Y : _cell.X;

    private float CellBreadth => IsVertical ? _cell.X : _cell.Y;

    protected override void Refresh()
    {
        if (_onGetItemByRowColumn is null) return;
        float length = LineCount * LineLength;
        ClampOffset(length);
        float from = ScrollOffset - _param.DistanceForRecycle;
        float to = ScrollOffset + ViewLength + _param.DistanceForRecycle;
        int firstLine = Math.Max(0, (int)MathF.Floor(from / LineLength));
        int lastLine = Math.Min(LineCount - 1, (int)MathF.Ceiling(to / LineLength) - 1);
        int firstIndex = firstLine * _param.FixedCount;
        int endIndex = Math.Min(Count, (lastLine + 1) * _param.FixedCount);

        // The keys are copied so that Shown can change during the loop.
        foreach (int index in Shown.Keys.ToArray())
        {
            if (index >= firstIndex && index < endIndex) continue;
            Recycle(index);
        }
        for (int index = firstIndex; index < endIndex; index++)
        {
            if (Shown.ContainsKey(index)) continue;
            int line = index / _param.FixedCount, cross = index % _param.FixedCount;
            (int row, int column) = IsVertical ? (line, cross) : (cross, line);
            LoopGridViewItem? item = _onGetItemByRowColumn(this, index, row, column);
            // A null leaves the cell empty and unrecorded, so the next Refresh asks for it again
            // while it is in range.
            if (item is null) continue;
            item.ItemIndex = index;
            item.Row = row;
            item.Column = column;
            Shown[index] = item;
            Place(item.Rect, line * LineLength, cross * CellBreadth);
        }
        SetContentLength(length);
    }
}
