/*
 * Checks that an EventTrigger runs the callbacks registered for a kind of event, for both pointer
 * and keyboard input. Listeners write a short text into a list, and the tests compare that list
 * with the expected sequence. Pointer events go to the box under the pointer, while key events
 * depend on the current selection.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

public class EventTriggerTests : UIFixture
{
    [Fact]
    public void Configured_entries_run_for_their_event_kind_only()
    {
        Image box = Box("Box", Root.Node, new Vector2(100, 100), Vector2.Zero);
        EventTrigger trigger = box.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.GetEntry(EventTriggerType.PointerClick).Callback.AddListener(_ => seen.Add("click"));
        trigger.GetEntry(EventTriggerType.PointerDown).Callback.AddListener(d => seen.Add("down " + (d is PointerEventData)));
        // Asking twice must give the same entry, or listeners added through separate calls would
        // be spread over different objects.
        Assert.Same(trigger.GetEntry(EventTriggerType.PointerClick), trigger.GetEntry(EventTriggerType.PointerClick));
        Press(Center());
        Release(Center());
        Assert.Equal(["down True", "click"], seen);
    }

    [Theory]
    [InlineData(Key.Left, "move Left")]
    [InlineData(Key.Up, "move Up")]
    [InlineData(Key.Return, "submit")]
    [InlineData(Key.Escape, "cancel")]
    public void Keys_send_move_submit_and_cancel_to_the_selected_object(Key key, string expected)
    {
        Image box = Box("Box", Root.Node, new Vector2(100, 100), Vector2.Zero);
        EventTrigger trigger = box.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.GetEntry(EventTriggerType.Move).Callback.AddListener(d => seen.Add("move " + ((AxisEventData)d).MoveDir));
        trigger.GetEntry(EventTriggerType.Submit).Callback.AddListener(_ => seen.Add("submit"));
        trigger.GetEntry(EventTriggerType.Cancel).Callback.AddListener(_ => seen.Add("cancel"));

        // With nothing selected the key has no receiver, so the list stays empty; the same key
        // after selecting the box gives exactly one event.
        Backend.TapKey(key);
        Frames(1);
        Assert.Empty(seen);

        EventSystem.Current.SetSelectedGameObject(box.SceneObject);
        Backend.TapKey(key);
        Frames(1);
        Assert.Equal([expected], seen);
    }
}
