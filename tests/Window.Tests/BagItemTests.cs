/*
 * Opens the bag in a headless run and follows one item through a long press and then a short
 * click, with frames stepped by hand. Counts of exact log messages tell the two gestures apart:
 * the long press must add a description and no click, the short click the reverse.
 */
using System.Numerics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Window.Tests;

/// <summary>The Bag's items: taken from a pool, a long press shows the description, a click uses the item.</summary>
public sealed class BagItemTests
{
    [Fact]
    public void Items_come_from_a_pool_and_a_long_press_shows_the_description_without_using_the_item()
    {
        using var run = new GameRun(SystemLanguage.English, headless: true);
        run.StartToMainWindow();
        var backend = (HeadlessBackend)run.Backend;
        void Click(Vector2 at)
        {
            // Press and release each get a frame of their own, so the game sees the pointer down
            // before it goes up.
            backend.MovePointer(at);
            backend.PressPointer(at);
            run.Loop.Step(1f / 60f);
            backend.ReleasePointer(at);
            run.Loop.Step(1f / 60f);
        }

        Click(GameRun.CentreOf("MainPanel", "BtnBag"));
        run.StepUntil(() => run.Logs("Bag.Start"), "the bag");
        SceneObject window = SceneObject.Find("Bag")!;
        // The pool's name carries the window's instance id, so the lookup needs the live bag found
        // just above.
        SceneObject root = World.Roots.Single(r => r.IsAlive && r.Name == "Pool@BagItem@" + window.InstanceId);
        // The pool made one copy per item; all of them are out, in the list.
        Node content = window.Node.Find("Panel/List/Content")!;
        Assert.Equal(0, root.Node.ChildCount);
        Assert.Equal(8, Enumerable.Range(1, 8).Count(i => content.Find("Item" + i) is not null));

        Vector2 item = GameRun.CentreOf("Bag", "Panel/List/Content/Item3");
        backend.MovePointer(item);
        backend.PressPointer(item);
        // 50 frames of 1/60 s hold the pointer down for about 0.83 s of game time.
        for (int i = 0; i < 50; i++) run.Loop.Step(1f / 60f);
        Assert.Equal(1, run.Count("Bag: item 3 described"));
        Assert.Equal("附近的地图。 A map of the area.", GameRun.Part<Text>("Bag", "Panel/Desc").Content);
        backend.ReleasePointer(item);
        // A few frames after the release give a wrongly raised click time to show up in the log
        // before it is ruled out.
        for (int i = 0; i < 5; i++) run.Loop.Step(1f / 60f);
        Assert.Equal(0, run.Count("Bag: item 3 地图 Map clicked"));

        Click(item);
        Assert.Equal(1, run.Count("Bag: item 3 地图 Map clicked"));
        Assert.Equal(1, run.Count("Bag: item 3 described"));
        Assert.Empty(run.Errors());
    }
}
