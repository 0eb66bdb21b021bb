/*
 * Feeds simulated pointer input to the three listener components, EventTriggerListener,
 * InputTriggerListener and OnImage, and checks which callbacks run, in what order and with which
 * positions. Press and Release send a pointer change and step the loop once, while Hold only steps
 * it, so loop time is part of each test's input. The callbacks append words to a shared log that
 * the tests compare with the expected sequence. Some tests go round the pointer and call handlers
 * or LongPress directly, and the last ones assign the callbacks from Lua.
 */
using System.Numerics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Shell.Tests.UI;

public class ListenerTests : UISceneFixture
{
    private readonly SceneObject _element;
    /// <summary>
    /// Holds one entry per callback in the order they ran, so comparing the whole list also proves
    /// that nothing extra fired.
    /// </summary>
    private readonly List<string> _seen = new();

    public ListenerTests()
    {
        _element = new SceneObject("Item", Manager.MainCanvas);
        _element.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 200);
        _element.AddComponent<Image>();
        // The new element goes through the loop once before a test sends input to it.
        Loop.Step(0.05f);
    }

    private HeadlessBackend Backend => (HeadlessBackend)Loop.Backend;

    /// <summary>Window pixels (y down) of a UI point (y up).</summary>
    private static Vector2 Window(Vector2 ui) => new(ui.X, Display.Height - ui.Y);

    /// <summary>
    /// The step inside this call counts as time with the pointer down: 0.05 s here plus Hold(0.15f)
    /// makes 0.2 s before a release.
    /// </summary>
    private void Press(Vector2 ui)
    {
        Backend.PressPointer(Window(ui));
        Loop.Step(0.05f);
    }

    private void Release(Vector2 ui)
    {
        Backend.ReleasePointer(Window(ui));
        Loop.Step(0.05f);
    }

    private void Hold(float seconds)
    {
        // Rounding keeps a quotient a hair below a whole number from losing a step. Hold(0.35f)
        // gives 7 steps and Hold(1f) gives 20; a time that is no multiple of 0.05 goes to the
        // nearest step count.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) Loop.Step(0.05f);
    }

    /// <summary>
    /// Callbacks are assigned, not added, so a test can replace or clear one afterwards, as Attach
    /// does with onClick. Whole coordinates print without decimals, which is why the expected texts
    /// read like "long 600,350".
    /// </summary>
    private EventTriggerListener Listener()
    {
        EventTriggerListener l = EventTriggerListener.Get(_element);
        l.onDown = (go, e) => _seen.Add("down");
        l.onUp = (go, e) => _seen.Add("up");
        l.onClick = (go, e) => _seen.Add("click");
        l.onLongPress = (go, p) => _seen.Add($"long {p.X},{p.Y}");
        l.onDistance = (go, p) => _seen.Add($"short {p.X},{p.Y}");
        return l;
    }

    /// <summary>One listener of each kind, its gestures recorded the same way whatever its callbacks look like.</summary>
    private (Action<float, float> Thresholds, Action<bool> LongPress) Attach(string kind)
    {
        string At(Vector3 p) => $"{p.X},{p.Y}";
        switch (kind)
        {
            case nameof(EventTriggerListener):
                EventTriggerListener e = Listener();
                // The expectations shared by the three kinds contain no click, so this listener
                // must not record one.
                e.onClick = null;
                // The first delegate sets both thresholds on the captured listener; the second
                // starts or cancels the long press timing by hand.
                return ((ping, distance) => (e.Ping, e.Distance) = (ping, distance), e.LongPress);
            case nameof(InputTriggerListener):
                InputTriggerListener i = InputTriggerListener.Get(_element);
                i.onDown = (go, d) => _seen.Add("down");
                i.onUp = (go, d) => _seen.Add("up");
                i.onLongPress = (go, p) => _seen.Add($"long {At(p)}");
                // No short click is recorded for this kind; the shared test removes it from the
                // expected words.
                return ((ping, distance) => (i.Ping, i.Distance) = (ping, distance), i.LongPress);
            default:
                // The callbacks of this component take no arguments, so the positions are read
                // from DownPos and UpPos at the moment a callback runs.
                OnImage o = _element.AddComponent<OnImage>();
                // A template turns the gestures on with the thresholds the other two have from the start.
                (o.Ping, o.Distance) = (0.25f, 10f);
                o.onPointerDown!.AddListener(() => _seen.Add("down"));
                o.onPointerUp!.AddListener(() => _seen.Add("up"));
                o.onLongPress!.AddListener(() => _seen.Add($"long {At(o.DownPos)}"));
                o.onDistance!.AddListener(() => _seen.Add($"short {At(o.UpPos)}"));
                return ((ping, distance) => (o.Ping, o.Distance) = (ping, distance), o.LongPress);
        }
    }

    /// <summary>
    /// A kind added here needs its own branch in Attach, because the default branch would attach an
    /// OnImage for it.
    /// </summary>
    public static readonly string[] Kinds = [nameof(EventTriggerListener), nameof(InputTriggerListener), nameof(OnImage)];

    /// <summary>Gesture cases with what a listener with the short click sees; the input listener sees the same without "short".</summary>
    public static readonly string[] Cases =
    [
        "hold 0.35: down long 600,350",
        "hold 0.2 release: down up short 600,350",
        "release 604: down up short 604,350",
        "hold 0.4 release: down long 600,350 up short 600,350",
        "release 630, press 630: down up down short 630,350",
        "ping 0, hold 0.5 release: down up short 600,350",
        "distance 0, hold 0.5 release: down long 600,350 up",
        "by hand 0.2 cancel, by hand 0.35: long 0,0",
    ];

    /// <summary>
    /// Crosses the kinds with the cases, 3 times 8, giving 24 rows. In each case the text before
    /// the colon selects the input and the text after it lists what must be seen.
    /// </summary>
    public static TheoryData<string, string> GestureCases()
    {
        var data = new TheoryData<string, string>();
        foreach (string kind in Kinds)
            foreach (string c in Cases) data.Add(kind, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(GestureCases))]
    public void Every_listener_times_the_long_press_and_the_short_click_alike(string kind, string gestureCase)
    {
        var (thresholds, longPress) = Attach(kind);
        // The 2 skips the colon and the blank: "hold 0.35: down long 600,350" splits into the
        // label "hold 0.35" and the expectation "down long 600,350".
        string expected = gestureCase[(gestureCase.IndexOf(':') + 2)..];
        switch (gestureCase[..gestureCase.IndexOf(':')])
        {
            case "hold 0.35":
                Press(new Vector2(600, 350));
                Hold(0.35f);
                break;
            case "hold 0.2 release":
                Press(new Vector2(600, 350));
                Hold(0.15f);
                Release(new Vector2(600, 350));
                // Waiting far past the 0.25 s threshold after the release shows that the long
                // press was dropped and not merely late.
                Hold(1f);
                break;
            case "release 604":
                Press(new Vector2(600, 350));
                Release(new Vector2(604, 350));
                // One more step, so that a gesture settled after the release still reaches the
                // log.
                Loop.Step(0.05f);
                break;
            case "hold 0.4 release":
                Press(new Vector2(600, 350));
                Hold(0.4f);
                Release(new Vector2(600, 350));
                Loop.Step(0.05f);
                break;
            case "release 630, press 630":
                Press(new Vector2(600, 350));
                // A release 30 away exceeds the distance of 10, so no short click comes yet. The
                // second press lands on the remembered release point and completes one.
                Release(new Vector2(630, 350));
                Loop.Step(0.05f);
                Press(new Vector2(630, 350));
                break;
            case "ping 0, hold 0.5 release":
                // With a ping of 0 even a 0.5 s hold gives no long press, while the still release
                // remains a short click.
                thresholds(0f, 10f);
                Press(new Vector2(600, 350));
                Hold(0.5f);
                Release(new Vector2(600, 350));
                Loop.Step(0.05f);
                break;
            case "distance 0, hold 0.5 release":
                // The reverse case: the long press stays on, and a distance of 0 rejects even a
                // release that has not moved.
                thresholds(0.25f, 0f);
                Press(new Vector2(600, 350));
                Hold(0.5f);
                Release(new Vector2(600, 350));
                Loop.Step(0.05f);
                break;
            case "by hand 0.2 cancel, by hand 0.35":
                // No pointer is involved, so the reported position stays 0,0. The first timing is
                // cancelled after 0.2 s, below the threshold of 0.25; had the cancel no effect,
                // the 0.5 s wait would already log a long press.
                longPress(true);
                Hold(0.2f);
                longPress(false);
                Hold(0.5f);
                longPress(true);
                Hold(0.35f);
                break;
            default:
                // A misspelt label fails loudly here instead of being compared with an empty log.
                throw new ArgumentException("unknown case " + gestureCase);
        }

        string[] want = expected.Split(' ');
        var words = new List<string>();
        // Joins each gesture word with the position after it, so that the list matches the log
        // entries: "down long 600,350" becomes "down" and "long 600,350". The inner increment
        // consumes the position, so a case text must not end in a bare "long" or "short".
        for (int w = 0; w < want.Length; w++)
        {
            if (want[w] is "long" or "short") words.Add(want[w] + " " + want[++w]);
            else words.Add(want[w]);
        }
        if (kind == nameof(InputTriggerListener)) words.RemoveAll(x => x.StartsWith("short", StringComparison.Ordinal));
        Assert.Equal(words, _seen);
    }

    [Fact]
    public void Holding_still_fires_one_long_press_with_the_press_position()
    {
        Listener();
        Press(new Vector2(600, 350));
        Hold(0.35f);
        Assert.Equal(["down", "long 600,350"], _seen);
        // The pointer is still down, so this further second would reveal a long press that
        // repeats.
        Hold(1f);
        Assert.Single(_seen, s => s.StartsWith("long", StringComparison.Ordinal));
    }

    [Fact]
    public void Releasing_before_the_threshold_fires_no_long_press()
    {
        Listener();
        Press(new Vector2(600, 350));
        // Together with the step in Press this makes 0.2 s, just short of the 0.25 s threshold.
        Hold(0.15f);
        Release(new Vector2(600, 350));
        Hold(1f);
        Assert.DoesNotContain(_seen, s => s.StartsWith("long", StringComparison.Ordinal));
    }

    [Fact]
    public void A_release_close_to_the_press_is_a_short_click_with_the_release_position()
    {
        Listener();
        Press(new Vector2(600, 350));
        // The 4 units of movement stay within the distance of 10. The gesture reports 604, where
        // the pointer was released, and not 600, where it went down.
        Release(new Vector2(604, 350));
        Loop.Step(0.05f);
        Assert.Equal(["down", "up", "click", "short 604,350"], _seen);
    }

    [Fact]
    public void A_long_press_then_a_still_release_fires_both_gestures()
    {
        Listener();
        Press(new Vector2(600, 350));
        Hold(0.4f);
        Release(new Vector2(600, 350));
        Loop.Step(0.05f);
        // The long press does not use up the press: the release still counts as a click and as a
        // short click.
        Assert.Equal(["down", "long 600,350", "up", "click", "short 600,350"], _seen);
    }

    [Fact]
    public void A_far_release_leaves_both_flags_and_a_press_at_that_old_spot_fires_the_short_click()
    {
        EventTriggerListener l = Listener();
        Press(new Vector2(600, 350));
        Release(new Vector2(630, 350));
        // The release is 30 away, so the short click does not fire, and both flags stay set
        // because nothing has consumed the pair.
        Loop.Step(0.05f);
        Assert.DoesNotContain(_seen, s => s.StartsWith("short", StringComparison.Ordinal));
        Assert.True(l.IsPointerDown);
        Assert.True(l.IsPointerUp);

        // The press moves the down position to 630 while the up position is still 630 from the
        // earlier release. The distance is now 0 and both flags are set, so the gesture fires
        // without a new release and then clears them.
        Press(new Vector2(630, 350));
        Assert.Contains("short 630,350", _seen);
        Assert.False(l.IsPointerDown);
        Assert.False(l.IsPointerUp);
    }

    /// <summary>
    /// The input is the same in each row: held for over 0.5 s and released without moving. Only the
    /// thresholds decide the outcome, and a negative value switches a gesture off just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, true)]
    [InlineData(0.25f, 0f, true, false)]
    [InlineData(-1f, -1f, false, false)]
    public void Zero_thresholds_switch_the_gestures_off(float ping, float distance, bool longPress, bool shortClick)
    {
        EventTriggerListener l = Listener();
        l.Ping = ping;
        l.Distance = distance;
        Press(new Vector2(600, 350));
        Hold(0.5f);
        Release(new Vector2(600, 350));
        Loop.Step(0.05f);
        Assert.Equal(longPress, _seen.Any(s => s.StartsWith("long", StringComparison.Ordinal)));
        Assert.Equal(shortClick, _seen.Any(s => s.StartsWith("short", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Rows that expect an "entry" text are events without a callback of their own on the listener;
    /// they must arrive at the configured entry instead.
    /// </summary>
    [Theory]
    [InlineData(EventTriggerType.PointerClick, "onClick")]
    [InlineData(EventTriggerType.PointerDown, "onDown")]
    [InlineData(EventTriggerType.PointerEnter, "onEnter")]
    [InlineData(EventTriggerType.PointerExit, "onExit")]
    [InlineData(EventTriggerType.PointerUp, "onUp")]
    [InlineData(EventTriggerType.Drag, "onDrag")]
    [InlineData(EventTriggerType.Scroll, "onScroll")]
    [InlineData(EventTriggerType.EndDrag, "onEndDrag")]
    [InlineData(EventTriggerType.Select, "onSelect")]
    [InlineData(EventTriggerType.UpdateSelected, "onUpdateSelect")]
    [InlineData(EventTriggerType.BeginDrag, "entry BeginDrag")]
    [InlineData(EventTriggerType.Drop, "entry Drop")]
    [InlineData(EventTriggerType.Deselect, "entry Deselect")]
    [InlineData(EventTriggerType.Move, "entry Move")]
    [InlineData(EventTriggerType.Submit, "entry Submit")]
    [InlineData(EventTriggerType.Cancel, "entry Cancel")]
    [InlineData(EventTriggerType.InitializePotentialDrag, "entry InitializePotentialDrag")]
    public void The_listener_takes_its_ten_events_and_leaves_the_others_to_the_configured_entries(EventTriggerType kind, string expected)
    {
        EventTriggerListener l = EventTriggerListener.Get(_element);
        // An entry is registered for every kind, so an event that ran both its callback and its
        // entry would log two words and fail the final comparison.
        foreach (EventTriggerType k in Enum.GetValues<EventTriggerType>())
            l.GetEntry(k).Callback.AddListener(_ => _seen.Add("entry " + k));
        // A missing event argument changes the logged word, so it fails the comparison too. The
        // two selection callbacks check the object they are given in the same way.
        void Pointer(string name, PointerEventData d) => _seen.Add(name + (d is null ? " without data" : string.Empty));
        l.onClick = (go, d) => Pointer("onClick", d);
        l.onDown = (go, d) => Pointer("onDown", d);
        l.onEnter = (go, d) => Pointer("onEnter", d);
        l.onExit = (go, d) => Pointer("onExit", d);
        l.onUp = (go, d) => Pointer("onUp", d);
        l.onDrag = (go, d) => Pointer("onDrag", d);
        l.onScroll = (go, d) => Pointer("onScroll", d);
        l.onEndDrag = (go, d) => Pointer("onEndDrag", d);
        l.onSelect = (go, d) => _seen.Add(go == _element ? "onSelect" : "onSelect elsewhere");
        l.onUpdateSelect = (go, d) => _seen.Add(go == _element ? "onUpdateSelect" : "onUpdateSelect elsewhere");

        var pointer = new PointerEventData();
        var selection = new BaseEventData();
        // Calling the handlers through their interfaces leaves out hit testing and loop steps. A
        // kind without a case here would log nothing and fail.
        switch (kind)
        {
            case EventTriggerType.PointerClick: ((IPointerClickHandler)l).OnPointerClick(pointer); break;
            case EventTriggerType.PointerDown: ((IPointerDownHandler)l).OnPointerDown(pointer); break;
            case EventTriggerType.PointerEnter: ((IPointerEnterHandler)l).OnPointerEnter(pointer); break;
            case EventTriggerType.PointerExit: ((IPointerExitHandler)l).OnPointerExit(pointer); break;
            case EventTriggerType.PointerUp: ((IPointerUpHandler)l).OnPointerUp(pointer); break;
            case EventTriggerType.Drag: ((IDragHandler)l).OnDrag(pointer); break;
            case EventTriggerType.Scroll: ((IScrollHandler)l).OnScroll(pointer); break;
            case EventTriggerType.EndDrag: ((IEndDragHandler)l).OnEndDrag(pointer); break;
            case EventTriggerType.Select: ((ISelectHandler)l).OnSelect(selection); break;
            case EventTriggerType.UpdateSelected: ((IUpdateSelectedHandler)l).OnUpdateSelected(selection); break;
            case EventTriggerType.BeginDrag: ((IBeginDragHandler)l).OnBeginDrag(pointer); break;
            case EventTriggerType.Drop: ((IDropHandler)l).OnDrop(pointer); break;
            case EventTriggerType.Deselect: ((IDeselectHandler)l).OnDeselect(selection); break;
            case EventTriggerType.Move: ((IMoveHandler)l).OnMove(new AxisEventData()); break;
            case EventTriggerType.Submit: ((ISubmitHandler)l).OnSubmit(selection); break;
            case EventTriggerType.Cancel: ((ICancelHandler)l).OnCancel(selection); break;
            case EventTriggerType.InitializePotentialDrag: ((IInitializePotentialDragHandler)l).OnInitializePotentialDrag(pointer); break;
        }
        Assert.Equal([expected], _seen);
    }

    [Fact]
    public void Get_returns_the_listener_already_there()
    {
        EventTriggerListener a = EventTriggerListener.Get(_element);
        Assert.Same(a, EventTriggerListener.Get(_element));
        Assert.Single(_element.GetComponents<EventTriggerListener>());
        // A different listener kind on the same element is a component of its own, and it is
        // reused in the same way.
        InputTriggerListener b = InputTriggerListener.Get(_element);
        Assert.Same(b, InputTriggerListener.Get(_element));
    }

    [Fact]
    public void Long_press_timing_can_be_started_and_cancelled_by_hand()
    {
        EventTriggerListener l = Listener();
        l.LongPress(true);
        Hold(0.2f);
        l.LongPress(false);
        Hold(0.5f);
        // Checked before the second start, so a long press that survived the cancel cannot be
        // mistaken for the one expected below.
        Assert.Empty(_seen);
        l.LongPress(true);
        Hold(0.35f);
        Assert.Equal(["long 0,0"], _seen);
    }

    [Fact]
    public void The_input_listener_has_the_long_press_but_no_short_click()
    {
        InputTriggerListener l = InputTriggerListener.Get(_element);
        l.onDown = (go, e) => _seen.Add("down");
        l.onUp = (go, e) => _seen.Add("up");
        l.onLongPress = (go, p) => _seen.Add($"long {p.X},{p.Y}");
        Press(new Vector2(500, 300));
        Hold(0.35f);
        // Only 1 unit from the press, and then four more steps: for a listener with a short click
        // this would be one.
        Release(new Vector2(501, 300));
        Hold(0.2f);
        Assert.Equal(["down", "long 500,300", "up"], _seen);
    }

    [Fact]
    public void OnImage_runs_its_callback_lists_with_gestures_only_when_the_template_turns_them_on()
    {
        OnImage image = _element.AddComponent<OnImage>();
        image.onPointerDown!.AddListener(() => _seen.Add("down"));
        image.onPointerUp!.AddListener(() => _seen.Add("up"));
        image.onLongPress!.AddListener(() => _seen.Add("long"));
        image.onDistance!.AddListener(() => _seen.Add("short"));
        Press(new Vector2(600, 350));
        Hold(0.5f);
        Release(new Vector2(600, 350));
        Hold(0.1f);
        // The thresholds have not been set yet, so a long hold and a still release produce no
        // gesture.
        Assert.Equal(["down", "up"], _seen);

        // Only the log is cleared. The component keeps what it remembers of the first round, so
        // the short click comes before the long press and the last release adds no second one.
        _seen.Clear();
        image.Ping = 0.25f;
        image.Distance = 10f;
        Press(new Vector2(600, 350));
        Hold(0.5f);
        Release(new Vector2(600, 350));
        Hold(0.1f);
        // The first round's release was never taken by a short click, so the new press pairs with it at once.
        Assert.Equal(["down", "short", "long", "up"], _seen);

        // The list has to be fetched before the component is destroyed, because the property is
        // null afterwards. Destroying also empties the list itself, so a reference held elsewhere
        // keeps no callbacks alive.
        UIEvent lists = image.onDrop!;
        lists.AddListener(() => { });
        SceneObject.DestroyComponent(image);
        Assert.Equal(0, lists.ListenerCount);
        Assert.Null(image.onDrop);
    }

    [Fact]
    public void Scripts_assign_callbacks_and_get_the_object_and_a_y_up_position()
    {
        // The script leaves its results in the globals LONG and CLICK, which the test reads back
        // at the end. Its Ping of 0.1 makes the 0.2 s hold below long enough.
        Lua.DoString("""
            function Hook(obj)
              local l = EventTriggerListener.Get(obj)
              l.onLongPress = function(go, pos) LONG = go.Name .. " " .. pos.x .. "," .. pos.y end
              l.onClick = function(go, data) CLICK = data.Position.x end
              l.Ping = 0.1
            end
            """);
        Lua.GetFunction("Hook")!.Call(_element);
        Press(new Vector2(610, 340));
        Hold(0.2f);
        Release(new Vector2(610, 340));
        // The y of 340 is flipped to window pixels on the way in and must come back as 340,
        // measured upwards.
        Assert.Equal("Item 610,340", Lua.DoString<string>("return LONG"));
        Assert.Equal(610f, Lua.DoString<float>("return CLICK"));
    }

    [Fact]
    public void Scripts_make_callbacks_of_the_listeners_own_kinds_with_their_panel_first()
    {
        // The second argument of VoidDelegate and VoidDelegate1 is passed first to the function,
        // so methods declared with a colon receive their panel as self. Without it the function
        // gets just the object and the position. Assigning onDown to onUp also checks that a
        // callback can be read back and reused.
        Lua.DoString("""
            Panel = { name = "Bag", seen = {} }
            function Panel:OnDown(go, data) table.insert(self.seen, self.name .. " down " .. go.Name) end
            function Panel:OnShort(go, pos) table.insert(self.seen, self.name .. " short " .. pos.x) end
            function Hook(obj)
              local l = EventTriggerListener.Get(obj)
              l.onDown = EventTriggerListener.VoidDelegate(Panel.OnDown, Panel)
              l.onDistance = EventTriggerListener.VoidDelegate1(Panel.OnShort, Panel)
              l.onUp = l.onDown
              local input = InputTriggerListener.Get(obj)
              input.onLongPress = InputTriggerListener.VoidDelegate1(function(go, pos) LONG = pos.y end)
            end
            """);
        Lua.GetFunction("Hook")!.Call(_element);
        Press(new Vector2(600, 350));
        Hold(0.35f);
        Release(new Vector2(602, 350));
        Loop.Step(0.05f);
        // The second "down" comes from the release, since onUp shares the callback. The release 2
        // units away then gives the short click with its own x, 602.
        Assert.Equal("Bag down Item|Bag down Item|Bag short 602", Lua.DoString<string>("return table.concat(Panel.seen, '|')"));
        Assert.Equal(350f, Lua.DoString<float>("return LONG"));
    }
}
