using System.Text.Json.Serialization;

namespace Quenmoor.Engine.UI.ScrollView;

/// <summary>
/// A scrolling list that makes scene objects only for the entries in view: the script's callback fills an
/// item for an index (taken with <see cref="NewListViewItem"/>), and items scrolled out are reused.
/// Entries may differ in length; one not yet shown is assumed to have the default length.
/// </summary>
public sealed class LoopListView : LoopViewBase<LoopListViewItem>
{
    private Func<LoopListView, int, LoopListViewItem?>? _onGetItemByIndex;
    private LoopListViewInitParam _param = new();
    private float[] _lengths = [];
    private float[] _starts = [0f];
    private bool _startsStale;
    private float _defaultLength;

    public void InitListView(int itemTotalCount, Func<LoopListView, int, LoopListViewItem?> onGetItemByIndex) =>
        InitListView(itemTotalCount, onGetItemByIndex, null);

    public void InitListView(int itemTotalCount, Func<LoopListView, int, LoopListViewItem?> onGetItemByIndex, LoopListViewInitParam? initParam)
    {
        ArgumentNullException.ThrowIfNull(onGetItemByIndex);
        _param = initParam ?? new LoopListViewInitParam();
        BeginInit(_param.ArrangeType == ListItemArrangeType.TopToBottom);
        ItemPrefabConfData first = CollectTemplates();
        _defaultLength = _param.DefaultItemSize > 0f ? _param.DefaultItemSize
            : LengthOf(first.ItemPrefab!.GetComponent<RectTransform>() ?? first.ItemPrefab.AddComponent<RectTransform>()) + first.Padding;
        _onGetItemByIndex = onGetItemByIndex;
        SetListItemCount(itemTotalCount, true);
    }

    /// <summary>An item made from the template <paramref name="templateName"/>, reused when one is free.</summary>
    public LoopListViewItem NewListViewItem(string templateName)
    {
        LoopListViewItem item = Recycler.Get(templateName);
        item.ParentListView = this;
        return item;
    }

    /// <summary>Changes the number of entries; the shown ones are filled again.</summary>
    public void SetListItemCount(int itemCount, bool resetPos)
    {
        if (itemCount < 0) throw new ArgumentOutOfRangeException(nameof(itemCount), "a list cannot have fewer than zero entries");
        RecycleAll();
        var lengths = new float[itemCount];
        Array.Fill(lengths, _defaultLength);
        Array.Copy(_lengths, lengths, Math.Min(_lengths.Length, itemCount));
        _lengths = lengths;
        Count = itemCount;
        _startsStale = true;
        if (resetPos) ScrollOffset = 0f;
        Refresh();
    }

    public void RefreshAllShownItem()
    {
        RecycleAll();
        Refresh();
    }

    public void RefreshItemByItemIndex(int itemIndex)
    {
        if (!Shown.ContainsKey(itemIndex)) return;
        Recycle(itemIndex);
        Refresh();
    }

    /// <summary>Scrolls so entry <paramref name="itemIndex"/> starts <paramref name="offset"/> pixels inside the viewport's start.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        if (Count == 0) return;
        EnsureStarts();
        ScrollOffset = _starts[Math.Clamp(itemIndex, 0, Count - 1)] - offset;
        Refresh();
    }

    protected override void Refresh()
    {
        if (_onGetItemByIndex is null) return;
        EnsureStarts();
        ClampOffset(_starts[Count]);
        float from = ScrollOffset - _param.DistanceForRecycle;
        float to = ScrollOffset + ViewLength + _param.DistanceForRecycle;
        int first = Math.Max(0, FirstEndingAfter(from));

        foreach (int index in Shown.Keys.ToArray())
        {
            if (index < Count && _starts[index + 1] > from && _starts[index] < to) continue;
            Recycle(index);
        }
        for (int index = first; index < Count && _starts[index] < to; index++)
        {
            if (Shown.ContainsKey(index)) continue;
            LoopListViewItem? item = _onGetItemByIndex(this, index);
            if (item is null) break;
            item.ItemIndex = index;
            Shown[index] = item;
            float length = LengthOf(item.Rect) + Recycler.Template(item.TemplateName).Padding;
            if (length != _lengths[index])
            {
                _lengths[index] = length;
                _startsStale = true;
                EnsureStarts();
            }
        }
        foreach ((int index, LoopListViewItem item) in Shown) Place(item.Rect, _starts[index], null);
        SetContentLength(_starts[Count]);
    }

    private void EnsureStarts()
    {
        if (!_startsStale && _starts.Length == Count + 1) return;
        if (_starts.Length != Count + 1) _starts = new float[Count + 1];
        for (int i = 0; i < Count; i++) _starts[i + 1] = _starts[i] + _lengths[i];
        _startsStale = false;
    }

    /// <summary>The first entry whose end lies beyond <paramref name="position"/>.</summary>
    private int FirstEndingAfter(float position)
    {
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_starts[mid + 1] <= position) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
