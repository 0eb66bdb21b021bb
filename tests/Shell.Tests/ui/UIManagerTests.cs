/*
 * Checks the window manager: loading windows on demand, showing, hiding and stacking them, the
 * page stack, shared UI materials and the lookup of canvases. ShowUI asks the fixture's loader for
 * a template and nothing appears until the test calls Arrive, so a test can act while a load is
 * pending. ShowUI2 creates its window at once, without that loader. The open list holds names and
 * not windows, so a name can be open while its window is loading or could not be created.
 */
using System.Numerics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua;

namespace Quenmoor.Shell.Tests.UI;

public class UIManagerTests : UISceneFixture
{
    /// <summary>
    /// OnShown counts on the table it is given as first argument, so passing the returned table as
    /// the callback's self makes the calls visible as count. The field is absent until the first
    /// call.
    /// </summary>
    private LuaTable Counter()
    {
        Lua.DoString("Shown = {} function OnShown(t, w) t.count = (t.count or 0) + 1 end");
        return Lua.GetTable("Shown")!;
    }

    /// <summary>
    /// Looks up the function Counter defines, so Counter must have run first.
    /// </summary>
    private LuaFunction OnShown => Lua.GetFunction("OnShown")!;

    [Fact]
    public void Show_loads_from_the_window_bundle_and_creates_it_under_the_background_canvas()
    {
        LuaTable t = Counter();
        Lua.DoString("Bag = {}");
        Manager.ShowUI("Bag", OnShown, t);
        // The bundle is the lower-case window name under ui/, while the asset keeps its capitals.
        Assert.Equal(["ui/bag|Bag"], LoadRequests);
        Assert.Null(Manager.GetWindow("Bag"));

        Arrive("Bag", WindowTemplate("Bag"));

        SceneObject bag = Manager.GetWindow("Bag")!;
        Assert.Equal("Bag", bag.Name);
        Assert.Same(Manager.BgCanvas, bag.Node.Parent);
        // The template's SizeDelta of 30 × 30 keeps its two offsets 30 apart, so both can be zero
        // only if the manager resets them.
        Assert.Equal(Vector2.Zero, bag.GetComponent<RectTransform>()!.OffsetMin);
        Assert.Equal(Vector2.Zero, bag.GetComponent<RectTransform>()!.OffsetMax);
        Assert.Equal(Vector3.One, bag.Node.LocalScale);
        Assert.NotNull(bag.GetComponent<LuaBehaviour>());
        Assert.Equal(5, bag.Layer);
        // Converted because the number comes out of the table as a plain object.
        Assert.Equal(1.0, Convert.ToDouble(t["count"]));
        Assert.Contains(Logged, e => e.Message == "CreateUI::>> Bag");
    }

    [Fact]
    public void Showing_a_visible_window_again_moves_it_on_top_and_calls_the_new_callback_without_loading()
    {
        LuaTable t = Counter();
        Lua.DoString("A = {} B = {}");
        Manager.ShowUI("A", OnShown, t);
        Arrive("A", WindowTemplate("A"));
        Manager.ShowUI("B", null, null);
        Arrive("B", WindowTemplate("B"));
        Assert.True(Manager.GetWindow("B")!.Node.GetSiblingIndex() > Manager.GetWindow("A")!.Node.GetSiblingIndex());

        Manager.ShowUI("A", OnShown, t);

        // Still the two first loads: showing A again reuses its window.
        Assert.Equal(2, LoadRequests.Count);
        Assert.Equal(["B", "A"], Manager.OpenList);
        Assert.True(Manager.GetWindow("A")!.Node.GetSiblingIndex() > Manager.GetWindow("B")!.Node.GetSiblingIndex());
        Assert.Equal(2.0, Convert.ToDouble(t["count"]));
        Assert.Contains(Logged, e => e.Message == "ShowUI::>> A");
    }

    [Fact]
    public void Hiding_while_loading_creates_the_window_hidden_with_its_callback_called_once()
    {
        LuaTable t = Counter();
        Lua.DoString("Bag = {}");
        Manager.ShowUI("Bag", OnShown, t);
        // Takes the name off the open list but does not cancel the load; the window is still
        // created when the template arrives, only inactive, and its callback still runs.
        Manager.HideUI("Bag");
        Arrive("Bag", WindowTemplate("Bag"));

        Assert.False(Manager.GetWindow("Bag")!.ActiveSelf);
        Assert.Empty(Manager.OpenList);
        Assert.Equal(1.0, Convert.ToDouble(t["count"]));
    }

    [Fact]
    public void Two_shows_before_arrival_make_one_window_and_only_the_first_callback_runs()
    {
        Lua.DoString("Log = {} function First(t, w) table.insert(Log, 'first') end function Second(t, w) table.insert(Log, 'second') end Bag = {}");
        Manager.ShowUI("Bag", Lua.GetFunction("First"), null);
        Manager.ShowUI("Bag", Lua.GetFunction("Second"), null);
        // Each show made its own request, so two loads are waiting. The second arrival finds the
        // window already there and must neither add another nor run the second callback.
        Arrive("Bag", WindowTemplate("Bag"));
        Arrive("Bag", WindowTemplate("Bag"));

        Assert.Equal("first", Lua.DoString<string>("return table.concat(Log, ',')"));
        Assert.Single(Manager.GetWindow("Bag")!.Node.Parent!.Children, n => n.SceneObject.Name == "Bag");
    }

    [Fact]
    public void Sorting_counts_names_still_loading_so_positions_can_have_gaps()
    {
        Node bg = Manager.BgCanvas!;
        // Without other children B would sit at index 0 whatever the sorting did; the fillers make
        // the gap visible.
        var filler1 = new SceneObject("Filler1", bg);
        var filler2 = new SceneObject("Filler2", bg);
        Lua.DoString("A = {} B = {}");
        Manager.ShowUI("A", null, null);
        Manager.ShowUI("B", null, null);
        Arrive("B", WindowTemplate("B"));

        // A holds position 0 in the open list although it has no window yet, so B goes to index 1,
        // between the two fillers.
        Assert.Equal(1, Manager.GetWindow("B")!.Node.GetSiblingIndex());
        Assert.Equal(filler1.Node, bg.GetChild(0));
        _ = filler2;
    }

    [Fact]
    public void Missing_assets_leave_the_name_open_without_a_window()
    {
        Lua.DoString("Bag = {}");
        Manager.ShowUI("Bag", null, null);
        // A null template stands for a failed load: no window is made, and the name stays open.
        Arrive("Bag", null);
        Assert.Null(Manager.GetWindow("Bag"));
        Assert.Equal(["Bag"], Manager.OpenList);
        // The same outcome on the direct path, where no arrival is needed.
        Manager.ShowUI2("NoSuchWindow", null);
        Assert.Equal(["Bag", "NoSuchWindow"], Manager.OpenList);
    }

    [Fact]
    public void Hide_all_then_show_reactivates_without_loading_and_close_all_releases_bundles_but_keeps_the_stack()
    {
        Lua.DoString("A = {}");
        Manager.ShowUI("A", null, null);
        Arrive("A", WindowTemplate("A"));
        Manager.ShowUI2(DownloadView.Name, "DownloadView");
        // Available without Arrive, since ShowUI2 does not go through the recorded loader.
        DownloadView view = Manager.GetWindow(DownloadView.Name)!.GetComponent<DownloadView>()!;
        Framework.Utility.Singleton<Framework.Core.Controller>.Instance.RemoveViewCommand(view, view.MessageArray!);
        var page = new SceneObject("Page");
        Manager.Push(page);

        Manager.HideAll();
        Assert.False(Manager.GetWindow("A")!.ActiveSelf);
        Assert.Empty(Manager.OpenList);
        Manager.ShowUI("A", null, null);
        Assert.True(Manager.GetWindow("A")!.ActiveSelf);
        // Only A's first load is listed: showing the hidden window just reactivated it.
        Assert.Single(LoadRequests);

        SceneObject a = Manager.GetWindow("A")!;
        Manager.CloseAllUI();
        Assert.False(a.IsAlive);
        // Sorted because the order of release is not what is being checked. DownloadView's bundle
        // is released too, though it never passed through the loader.
        Assert.Equal(["ui/a", "ui/downloadview"], Released.Order());
        Assert.Same(page, Manager.PeekOrNull());
    }

    [Fact]
    public void Push_and_pop_switch_the_active_page()
    {
        Assert.Null(Manager.PeekOrNull());
        // Popping an empty stack must do nothing rather than throw.
        Manager.Pop();
        var one = new SceneObject("One");
        var two = new SceneObject("Two");
        Manager.Push(one);
        Manager.Push(two);
        // Only the top page is active: Push switches off the page below, and Pop switches it on
        // again.
        Assert.False(one.ActiveSelf);
        Assert.True(two.ActiveSelf);
        Manager.Pop();
        Assert.False(two.ActiveSelf);
        Assert.True(one.ActiveSelf);
        Manager.Pop();
        Assert.False(one.ActiveSelf);
        Assert.Null(Manager.PeekOrNull());
    }

    [Fact]
    public void Grey_and_dissolve_swap_shared_materials_and_restore_the_default()
    {
        Image image = new SceneObject("Icon", Manager.MainCanvas).AddComponent<Image>();
        Manager.SetGrey(image, true);
        // Switching grey off puts the default UI material back instead of leaving the image
        // without one.
        Assert.Equal("UI/Grey", image.Material!.Shader);
        Manager.SetGrey(image, false);
        Assert.Same(Material.DefaultUI, image.Material);

        Manager.SetDissolve(image, true, new Vector2(2, 3), new Vector4(1, 0, 0, 1), 0.4f, 0.1f, 0.05f);
        Material first = image.Material!;
        Assert.Equal(UIManager.DissolveName, first.Name);
        Manager.SetDissolve(image, true, new Vector2(4, 4), new Vector4(0, 1, 0, 1), 0.7f, 0.2f, 0.1f);
        // A second call updates the material already on the image, so its values change without a
        // new material being made.
        Assert.Same(first, image.Material);
        Assert.Equal(0.7f, first.GetFloat("_DissolveRange"));
        Assert.Equal(new Vector2(4, 4), first.GetTextureScale("_NoiseTex"));
        Manager.SetDissolve(image, false, default, default, 0, 0, 0);
        Assert.Same(Material.DefaultUI, image.Material);
    }

    [Fact]
    public void Canvases_are_found_by_name_and_tag()
    {
        // This canvas is found by object name; the others are found by tag.
        Assert.Equal("UICanvas", Manager.UICanvas!.SceneObject.Name);
        Assert.Equal("BgCanvas", Manager.BgCanvas!.SceneObject.Tag);
        Assert.Equal("PopCanvas", Manager.PopCanvas!.SceneObject.Tag);
        Assert.Equal("TipsCanvas", Manager.TipsCanvas!.SceneObject.Tag);
        Assert.Equal("GuideCanvas", Manager.GuideCanvas!.SceneObject.Tag);
        Assert.Equal("MainCanvas", Manager.MainCanvas!.SceneObject.Tag);
        Assert.NotNull(SceneObject.Find("UICanvas/GuiCamera"));
        Assert.NotNull(SceneObject.FindWithTag("MapCanvas"));
    }
}

/// <summary>
/// For a List of strings in this namespace, this is chosen over the LINQ method of the same name.
/// It compares ordinally, so the result does not depend on the machine's culture, and it returns a
/// new list.
/// </summary>
internal static class OrderExtensions
{
    public static List<string> Order(this List<string> list) => list.OrderBy(s => s, StringComparer.Ordinal).ToList();
}
