/*
 * Queues several presses and releases on the backend before running one frame, then checks that
 * none are merged or lost. Two probe boxes write what they receive to the static
 * EventProbe.Journal, and Pressing reads it back in order. The last test looks at
 * Input.PointerEvents directly instead.
 */
using System.Numerics;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

/// <summary>Presses and releases that fall inside one frame reach the UI as events, in the order they happened.</summary>
public sealed class PointerEventOrderTests : UIFixture
{
    public PointerEventOrderTests()
    {
        Box("Left", Root.Node, new Vector2(100, 100), new Vector2(-200, 0)).SceneObject.AddComponent<EventProbe>();
        Box("Right", Root.Node, new Vector2(100, 100), new Vector2(200, 0)).SceneObject.AddComponent<EventProbe>();
        // One frame lets the boxes take their place; the journal is then cleared because it is
        // static and may hold entries from this frame or from another test.
        Frames(1);
        EventProbe.Journal.Clear();
    }

    private static Vector2 LeftAt => ToInput(Center(-200));

    private static Vector2 RightAt => ToInput(Center(200));

    /// <summary>
    /// Keeps presses, releases and clicks, so other entries in the journal do not disturb the
    /// expected order.
    /// </summary>
    private static List<string> Pressing() =>
        EventProbe.Journal.Where(e => e.EndsWith(":Down", StringComparison.Ordinal) || e.EndsWith(":Up", StringComparison.Ordinal) || e.EndsWith(":Click", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Pairs each tap pattern, which the test turns into queued clicks, with the entries it should
    /// leave.
    /// </summary>
    public static TheoryData<string, string[]> Frames1 => new()
    {
        { "tap", ["Left:Down", "Left:Up", "Left:Click"] },
        { "two taps", ["Left:Down", "Left:Up", "Left:Click", "Left:Down", "Left:Up", "Left:Click"] },
        { "tap on each", ["Left:Down", "Left:Up", "Left:Click", "Right:Down", "Right:Up", "Right:Click"] },
    };

    [Theory]
    [MemberData(nameof(Frames1))]
    public void Taps_inside_one_frame_are_each_a_press_a_release_and_a_click_on_what_lay_under_them(string taps, string[] expected)
    {
        Backend.MovePointer(LeftAt);
        Frames(1);
        Backend.ClickPointer(LeftAt);
        if (taps == "two taps") Backend.ClickPointer(LeftAt);
        // The pointer jumps to the other box with no frame between, so each event must be
        // hit-tested at its own position and not at the last one.
        if (taps == "tap on each") Backend.ClickPointer(RightAt);
        Frames(1);

        Assert.Equal(expected, Pressing());
        Assert.False(Input.PointerHeld);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_end_the_first_press_before_the_second_begins()
    {
        Backend.PressPointer(LeftAt);
        // The three frames give Down, then Up, Click and Down together, then Up and Click.
        Frames(1);
        Backend.ReleasePointer(LeftAt);
        Backend.PressPointer(LeftAt);
        Frames(1);
        Backend.ReleasePointer(LeftAt);
        Frames(1);

        Assert.Equal(["Left:Down", "Left:Up", "Left:Click", "Left:Down", "Left:Up", "Left:Click"], Pressing());
    }

    [Fact]
    public void The_frame_lists_its_pointer_events_in_order_with_their_positions()
    {
        Backend.ClickPointer(LeftAt);
        Backend.PressPointer(RightAt);
        Frames(1);
        // The click contributes a press and a release and the second press comes last, each with
        // the position it had at the time.
        Assert.Equal([new PointerEvent(true, LeftAt), new PointerEvent(false, LeftAt), new PointerEvent(true, RightAt)], Input.PointerEvents);
        // All three hold at once: the frame saw a press and a release, and its last event left the
        // pointer pressed.
        Assert.True(Input.PointerDown && Input.PointerUp && Input.PointerHeld);
        Frames(1);
        // The list covers a single frame, so a frame without input leaves it empty.
        Assert.Empty(Input.PointerEvents);
    }
}
