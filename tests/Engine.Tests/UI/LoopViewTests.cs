/*
 * Checks the list, grid and staggered grid views that show long data with a small set of reused
 * item objects. The constructor builds the shared scene: a view with a ScrollRect, its content and
 * an inactive template. Each test then adds one loop view to that same view object and gives it a
 * callback that returns an item for an index. Frames must run before shown items are read, since
 * the tests look at the result of a finished frame.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Engine.UI.ScrollView;

namespace Quenmoor.Engine.Tests.UI;

/// <summary>A 400x300 scroll view at the screen's centre; its content holds one inactive 400x50 template "Item".</summary>
public class LoopViewTests : UIFixture
{
    private readonly RectTransform _view;
    /// <summary>
    /// Indices in the order the list callback was asked for them. xUnit builds a new instance per
    /// test, so it starts empty each time.
    /// </summary>
    private readonly List<int> _requested = new();

    public LoopViewTests()
    {
        _view = Rect("List", Root.Node, new Vector2(400, 300), Vector2.Zero);
        RectTransform content = Rect("Content", _view.Node, new Vector2(400, 300), Vector2.Zero);
        // The ScrollRect and its content must be in place before a test adds a loop view, because
        // the loop view goes on this same object.
        _view.SceneObject.AddComponent<ScrollRect>().Content = content;
        RectTransform template = Rect("Item", content.Node, new Vector2(400, 50), Vector2.Zero);
        template.SceneObject.AddComponent<Image>();
        template.SceneObject.SetActive(false);
        Frames(1);
    }

    private T Add<T>() where T : LoopViewBase, new() => _view.SceneObject.AddComponent<T>();

    /// <summary>
    /// The callback records the index, takes an item made from the "Item" template and lets fill
    /// change it before returning it. A size set in fill is therefore known when the list places
    /// the next entry.
    /// </summary>
    private LoopListView ListOf(int count, Action<LoopListViewItem, int>? fill = null)
    {
        LoopListView list = Add<LoopListView>();
        list.InitListView(count, (v, i) =>
        {
            _requested.Add(i);
            LoopListViewItem item = v.NewListViewItem("Item");
            item.UserIntData = i;
            fill?.Invoke(item, i);
            return item;
        });
        Frames(1);
        return list;
    }

    private Rect2 ViewBounds => _view.GetScreenBounds();

    /// <summary>
    /// Sorted, because reused items need not sit in the hierarchy in index order.
    /// </summary>
    private static int[] Shown(IEnumerable<LoopItemBase> items) => items.Select(i => i.ItemIndex).Order().ToArray();

    /// <summary>
    /// Looks at the scene itself rather than asking the view, and leaves out items with a negative
    /// index, which stand for no entry.
    /// </summary>
    private LoopItemBase[] ShownItems() =>
        _view.SceneObject.GetComponentsInChildren<LoopItemBase>().Where(i => i.ItemIndex >= 0).ToArray();

    [Fact]
    public void Ten_thousand_entries_make_only_the_visible_items()
    {
        LoopListView list = ListOf(10_000);

        // 300 pixels of view plus 50 either side: entries 0..6 start above the lower margin.
        Assert.Equal(Enumerable.Range(0, 7), Shown(ShownItems()));
        // Equality with 0..6 also proves the order and that no index was asked for twice. Entry 7
        // would start at 7 * 50 = 350, just outside the window.
        Assert.Equal(Enumerable.Range(0, 7), _requested);
        Assert.Equal(7, list.CreatedItemCount);
        // 10,000 entries of 50 pixels: the content has its full length although seven items exist.
        Assert.Equal(500_000f, list.ContentRect.SizeDelta.Y);
        Assert.Equal(ViewBounds.YMax, list.GetShownItemByItemIndex(0)!.Rect.GetScreenBounds().YMax, 3);
    }

    /// <summary>
    /// Entry 5,000 starts at 250,000, so the window with its margins runs from 249,950 to 250,350.
    /// Entry 4,999 fills the upper margin and entry 5,006, starting at 250,300, is the last one in,
    /// which makes eight.
    /// </summary>
    [Fact]
    public void Jumping_deep_into_the_list_reuses_the_items_and_places_the_entry_at_the_top()
    {
        LoopListView list = ListOf(10_000);
        list.MovePanelToItemIndex(5_000, 0f);
        Frames(1);

        Assert.Equal(Enumerable.Range(4_999, 8), Shown(ShownItems()));
        // Seven items existed before the jump and eight are needed after it, so a limit of 9 fails
        // if the old ones are not reused.
        Assert.True(list.CreatedItemCount <= 9, $"{list.CreatedItemCount} items made");
        Rect2 bounds = list.GetShownItemByItemIndex(5_000)!.Rect.GetScreenBounds();
        Assert.Equal(ViewBounds.YMax, bounds.YMax, 2);
        Assert.Equal(ViewBounds.XMin, bounds.XMin, 2);
    }

    /// <summary>
    /// Dragging upwards (y grows up) moves the content up and brings later entries in. First entry
    /// 3 means a scroll offset of at least 200 but under 250, less than the 260 the pointer
    /// travelled, so the first move of 60 starts the drag without counting in full.
    /// </summary>
    [Fact]
    public void Dragging_the_list_with_the_pointer_shows_the_following_entries()
    {
        LoopListView list = ListOf(100);
        Press(Center());
        MoveTo(Center(0, 60));
        MoveTo(Center(0, 260));
        Release(Center(0, 260));
        Frames(1);

        int[] shown = Shown(ShownItems());
        Assert.Equal(3, shown[0]);
        Assert.Equal(list.ShownItemCount, shown.Length);
        Assert.True(list.CreatedItemCount <= 9);
    }

    /// <summary>
    /// Even entries are 100 high and odd ones 50, so the tops lie at 0, 100, 150, 250, 300 and 400.
    /// Entry 4 starts inside the 350 pixel window and entry 5 does not.
    /// </summary>
    [Fact]
    public void Entries_of_their_own_length_push_the_following_ones_down()
    {
        LoopListView list = ListOf(20, (item, i) => item.Rect.SizeDelta = new Vector2(400, i % 2 == 0 ? 100 : 50));

        float Top(int i) => list.GetShownItemByItemIndex(i)!.Rect.GetScreenBounds().YMax;
        Assert.Equal(100f, Top(0) - Top(1), 2);
        Assert.Equal(50f, Top(1) - Top(2), 2);
        Assert.Equal(Enumerable.Range(0, 5), Shown(ShownItems()));
    }

    [Fact]
    public void A_shorter_list_recycles_the_entries_it_lost_and_an_unknown_template_is_named()
    {
        LoopListView list = ListOf(100);
        list.SetListItemCount(3, resetPos: true);
        Frames(1);
        Assert.Equal([0, 1, 2], Shown(ShownItems()));

        // The message must hold both the name asked for and "Item", the template this view has.
        var error = Assert.Throws<ArgumentException>(() => list.NewListViewItem("Missing"));
        Assert.Contains("\"Missing\"", error.Message);
        Assert.Contains("Item", error.Message);
    }

    /// <summary>
    /// With four columns of 100 pixels, index 7 is row 7 / 4 = 1 and column 7 % 4 = 3, so its cell
    /// starts 300 to the right and 100 down. The 1,000 entries make 250 rows.
    /// </summary>
    [Fact]
    public void A_grid_shows_whole_rows_with_each_entry_in_its_cell()
    {
        LoopGridView grid = Add<LoopGridView>();
        var cells = new Dictionary<int, (int Row, int Column)>();
        grid.InitGridView(1_000, (v, index, row, column) =>
        {
            cells[index] = (row, column);
            return v.NewListViewItem("Item");
        }, new LoopGridViewInitParam { FixedCount = 4, CellSize = new Vector2(100, 100) });
        Frames(1);

        // Rows 0..3 reach into the 300 + 50 pixel window.
        Assert.Equal(Enumerable.Range(0, 16), Shown(ShownItems()));
        Assert.Equal((1, 3), cells[7]);
        Rect2 seventh = grid.GetShownItemByItemIndex(7)!.Rect.GetScreenBounds();
        Assert.Equal(ViewBounds.XMin + 300f, seventh.XMin, 2);
        Assert.Equal(ViewBounds.YMax - 100f, seventh.YMax, 2);
        Assert.Equal(250 * 100f, grid.ContentRect.SizeDelta.Y);
    }

    [Fact]
    public void A_staggered_grid_puts_each_entry_in_the_shortest_column()
    {
        LoopStaggeredGridView grid = Add<LoopStaggeredGridView>();
        float[] heights = [100, 40, 60, 30, 80, 20];
        grid.InitListView(heights.Length, new LoopStaggeredGridViewInitParam { ColumnCount = 2, Padding = 10 }, (v, index) =>
        {
            LoopStaggeredGridViewItem item = v.NewListViewItem("Item");
            // Sets the height alone and keeps the width the item came with.
            item.Rect.SizeDelta = new Vector2(item.Rect.SizeDelta.X, heights[index]);
            return item;
        });
        Frames(1);

        // Columns after each entry: 0 [110,10] 1 [110,60] 2 [110,130] 3 [150,130] 4 [150,220] 5 [180,220]
        int[] columns = Enumerable.Range(0, heights.Length).Select(i => grid.GetShownItemByItemIndex(i)!.Column).ToArray();
        Assert.Equal([0, 1, 1, 0, 1, 0], columns);
        Rect2 fourth = grid.GetShownItemByItemIndex(4)!.Rect.GetScreenBounds();
        // Entry 4 lies in column 1 below entries 1 and 2: 10 at the top, 40 + 10, then 60 + 10
        // gives 130.
        Assert.Equal(ViewBounds.YMax - 130f, fourth.YMax, 2);
        Assert.Equal(ViewBounds.XMin + 10f + grid.ColumnWidth + 10f, fourth.XMin, 2);
        // 400 less three gaps of 10, shared by two columns.
        Assert.Equal(185f, grid.ColumnWidth, 2);
    }

    /// <summary>
    /// An entry's column depends on the heights before it, so positions are worked out as the view
    /// gets there. The jump to 500 must lay out the entries on the way while still keeping fewer
    /// than 30 items.
    /// </summary>
    [Fact]
    public void A_staggered_grid_of_many_entries_lays_out_only_as_far_as_it_is_scrolled()
    {
        LoopStaggeredGridView grid = Add<LoopStaggeredGridView>();
        grid.InitListView(10_000, null, (v, index) => v.NewListViewItem("Item"));
        Frames(1);

        Assert.InRange(grid.LaidOutItemCount, 1, 20);
        Assert.True(grid.CreatedItemCount <= grid.LaidOutItemCount);
        grid.MovePanelToItemIndex(500, 0f);
        Frames(1);
        Assert.Contains(500, Shown(ShownItems()));
        Assert.True(grid.CreatedItemCount < 30, $"{grid.CreatedItemCount} items made");
    }
}
