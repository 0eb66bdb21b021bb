/*
 * Checks which element a screen point hits and which events then reach it. The first tests query
 * UISystem directly, covering sibling order, canvases, filters and inactive objects. The later
 * ones simulate the pointer and read EventProbe.Journal, a static list where probes record
 * "Name:Event" in order of arrival. As that list is shared between tests, the constructor empties
 * it; xUnit creates a new instance for each test, so every test starts with an empty journal.
 */
using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

public class HitAndEventTests : UIFixture
{
    public HitAndEventTests() => EventProbe.Journal.Clear();

    [Fact]
    public void Later_siblings_are_hit_first_and_sibling_order_changes_it()
    {
        Image a = Box("A", Root.Node, new Vector2(200, 200), Vector2.Zero);
        Image b = Box("B", Root.Node, new Vector2(200, 200), new Vector2(50, 0));

        // A covers -100 to 100 and B covers -50 to 150. The centre lies in both and goes to the
        // later sibling B; -80 lies in A alone.
        Assert.Equal(b.SceneObject, UISystem.RaycastTop(Center(), out _));
        Assert.Equal(a.SceneObject, UISystem.RaycastTop(Center(-80), out _));

        // Moving B to index 0 puts it behind A, so the shared area changes hands, while 120 still
        // belongs to B alone.
        b.Node.SetSiblingIndex(0);
        Assert.Equal(a.SceneObject, UISystem.RaycastTop(Center(), out _));
        Assert.Equal(b.SceneObject, UISystem.RaycastTop(Center(120), out _));
        Assert.Null(UISystem.RaycastTop(Center(500), out _));
    }

    [Fact]
    public void Children_are_above_their_parent_and_higher_canvases_above_lower_ones()
    {
        Image parent = Box("Parent", Root.Node, new Vector2(300, 300), Vector2.Zero);
        Image child = Box("Child", parent.Node, new Vector2(50, 50), Vector2.Zero);
        Assert.Equal(child.SceneObject, UISystem.RaycastTop(Center(), out _));

        var popObject = new SceneObject("Pop");
        Canvas pop = popObject.AddComponent<Canvas>();
        // The sorting order decides between whole canvases, ahead of nesting: at 10 the small
        // cover beats the child, at -1 it loses to it.
        pop.SortingOrder = 10;
        Image cover = Box("Cover", pop.Node, new Vector2(20, 20), Vector2.Zero);
        Assert.Equal(cover.SceneObject, UISystem.RaycastTop(Center(), out _));

        pop.SortingOrder = -1;
        Assert.Equal(child.SceneObject, UISystem.RaycastTop(Center(), out _));
    }

    [Fact]
    public void Raycast_target_off_inactive_objects_and_filters_let_points_fall_through()
    {
        Image below = Box("Below", Root.Node, new Vector2(400, 400), Vector2.Zero);
        Image top = Box("Top", Root.Node, new Vector2(200, 200), Vector2.Zero);
        top.SceneObject.AddComponent<LeftHalfFilter>();

        // The filter refuses points in the left half of its element, so -50 falls through to the
        // box below, while 50 is accepted.
        Assert.Equal(below.SceneObject, UISystem.RaycastTop(Center(-50), out _));
        Assert.Equal(top.SceneObject, UISystem.RaycastTop(Center(50), out _));

        top.RaycastTarget = false;
        Assert.Equal(below.SceneObject, UISystem.RaycastTop(Center(50), out _));
        top.RaycastTarget = true;
        top.SceneObject.SetActive(false);
        Assert.Equal(below.SceneObject, UISystem.RaycastTop(Center(50), out _));

        var all = new List<SceneObject>();
        top.SceneObject.SetActive(true);
        // RaycastAll lists the hits from front to back.
        UISystem.RaycastAll(Center(50), all);
        Assert.Equal([top.SceneObject, below.SceneObject], all);
    }

    [Fact]
    public void A_filter_on_a_parent_refuses_points_for_its_children()
    {
        Image panel = Box("Panel", Root.Node, new Vector2(400, 400), Vector2.Zero);
        panel.SceneObject.AddComponent<LeftHalfFilter>();
        Image child = Box("Child", panel.Node, new Vector2(400, 100), Vector2.Zero);
        // The child fills the panel's width and has no filter of its own, yet the panel's filter
        // rules out the left half for both, leaving nothing to hit.
        Assert.Null(UISystem.RaycastTop(Center(-100), out _));
        Assert.Equal(child.SceneObject, UISystem.RaycastTop(Center(100), out _));
    }

    [Fact]
    public void Press_and_release_on_the_same_element_clicks_once()
    {
        Image target = Box("Target", Root.Node, new Vector2(100, 100), Vector2.Zero);
        target.SceneObject.AddComponent<EventProbe>();

        Click(Center());

        // Selection happens during the press, between Down and Up, and the click comes last, after
        // Up.
        Assert.Equal(["Target:Enter", "Target:Down", "Target:Select", "Target:Up", "Target:Click"], Order(EventProbe.Journal));
    }

    [Fact]
    public void Release_outside_the_pressed_element_does_not_click()
    {
        Image target = Box("Target", Root.Node, new Vector2(100, 100), Vector2.Zero);
        target.SceneObject.AddComponent<EventProbe>();
        Press(Center());
        // Up still goes to the element that took the press, though the pointer has left it; a
        // click needs the release on that element too.
        Release(Center(300));
        Assert.Contains("Target:Up", EventProbe.Journal);
        Assert.DoesNotContain("Target:Click", EventProbe.Journal);
        Assert.Contains("Target:Exit", EventProbe.Journal);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_above_the_hit_element()
    {
        Image panel = Box("Panel", Root.Node, new Vector2(300, 300), Vector2.Zero);
        panel.SceneObject.AddComponent<EventProbe>();
        // The icon is hit first but has no probe, so its events climb to the panel.
        Box("Icon", panel.Node, new Vector2(50, 50), Vector2.Zero);

        Click(Center());

        Assert.Contains("Panel:Click", EventProbe.Journal);
        Assert.Contains("Panel:Down", EventProbe.Journal);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_nested_elements()
    {
        Image outer = Box("Outer", Root.Node, new Vector2(300, 300), Vector2.Zero);
        outer.SceneObject.AddComponent<EventProbe>();
        Image inner = Box("Inner", outer.Node, new Vector2(50, 50), Vector2.Zero);
        inner.SceneObject.AddComponent<EventProbe>();

        MoveTo(Center(100));
        // Moving onto the inner box does not exit the outer one, since the pointer is still within
        // its child. Coming back therefore brings an Inner:Exit but no second Outer:Enter.
        MoveTo(Center());
        MoveTo(Center(100));
        MoveTo(Center(500));

        Assert.Equal(["Outer:Enter", "Inner:Enter", "Inner:Exit", "Outer:Exit"], EventProbe.Journal);
    }

    [Fact]
    public void Dragging_past_the_threshold_begins_steps_drops_and_ends()
    {
        Image source = Box("Source", Root.Node, new Vector2(100, 100), new Vector2(-200, 0));
        source.SceneObject.AddComponent<EventProbe>();
        Image target = Box("Target", Root.Node, new Vector2(100, 100), new Vector2(200, 0));
        target.SceneObject.AddComponent<EventProbe>();

        Press(Center(-200));
        // Four pixels of movement stay below the drag threshold.
        MoveTo(Center(-196));
        Assert.DoesNotContain("Source:BeginDrag", EventProbe.Journal);
        MoveTo(Center(-100));
        MoveTo(Center(200));
        Release(Center(200));

        // Hover and selection entries are dropped, so the comparison covers just the press and
        // drag events.
        List<string> source_ = EventProbe.Journal.Where(e => e.StartsWith("Source:") && e is not "Source:Enter" and not "Source:Exit" and not "Source:Select").ToList();
        // The two moves past the threshold give one BeginDrag and two Drag entries. The source
        // gets Up first and EndDrag last.
        Assert.Equal(["Source:Down", "Source:BeginDrag", "Source:Drag", "Source:Drag", "Source:Up", "Source:EndDrag"], source_);
        Assert.Contains("Target:Drop", EventProbe.Journal);
        Assert.DoesNotContain("Source:Click", EventProbe.Journal);
        // The drop arrives before EndDrag, so the source can already see its outcome when the drag
        // ends.
        Assert.True(EventProbe.Journal.IndexOf("Target:Drop") < EventProbe.Journal.IndexOf("Source:EndDrag"));
    }

    [Fact]
    public void Selection_moves_with_presses_and_scroll_reaches_the_element_under_the_pointer()
    {
        Image a = Box("A", Root.Node, new Vector2(100, 100), new Vector2(-200, 0));
        a.SceneObject.AddComponent<EventProbe>();
        Image b = Box("B", Root.Node, new Vector2(100, 100), new Vector2(200, 0));
        b.SceneObject.AddComponent<EventProbe>();

        Click(Center(-200));
        Click(Center(200));
        Assert.Equal(b.SceneObject, EventSystem.Current.CurrentSelectedGameObject);
        // The old selection is told to let go before the new one is told it is selected.
        Assert.True(EventProbe.Journal.IndexOf("A:Deselect") < EventProbe.Journal.IndexOf("B:Select"));

        // The pointer still rests on B after the click there, so the wheel event goes to B.
        Backend.Scroll(1f);
        Frames(1);
        Assert.Contains("B:Scroll", EventProbe.Journal);
        Assert.DoesNotContain("A:Scroll", EventProbe.Journal);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        Button button = Box("Btn", Root.Node, new Vector2(100, 100), Vector2.Zero).SceneObject.AddComponent<Button>();
        int after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom in handler"));
        Image other = Box("Other", Root.Node, new Vector2(100, 100), new Vector2(300, 0));
        other.SceneObject.AddComponent<Button>().OnClick.AddListener(() => after++);

        Click(Center());
        // The exception from the first button must not stop later input: this click still has to
        // count once.
        Click(Center(300));

        Assert.Contains(Logged, e => e.Message.Contains("boom in handler"));
        Assert.Equal(1, after);
    }

    /// <summary>
    /// Copies the journal in recorded order; nothing is sorted.
    /// </summary>
    private static List<string> Order(List<string> journal) => journal.ToList();
}
