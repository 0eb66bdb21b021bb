/*
 * Tests the immediate-mode GUI by running real frames against the headless backend. A test puts
 * its controls into GuiProbe.Pass, which OnGUI invokes, then feeds pointer, key or wheel input
 * through Backend and steps a frame so that the pass sees it. Results are read from captured
 * variables or from the texts and fills the backend recorded for the last frame. Controls work
 * only inside a pass, so reads that need one go through Run.
 */
using System.Numerics;
using System.Text;
using Quenmoor.Engine.ImmediateGui;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.ImmediateGui;

/// <summary>A component whose GUI pass is whatever the test gives it.</summary>
public sealed class GuiProbe : ScriptComponent, IImmediateGui
{
    /// <summary>
    /// While this is null the pass draws no controls, which a test uses to make a field vanish.
    /// </summary>
    public Action? Pass;

    public void OnGUI() => Pass?.Invoke();
}

public sealed class GuiTests : EngineFixture
{
    private readonly GuiProbe _probe;

    public GuiTests() => _probe = new SceneObject("gui").AddComponent<GuiProbe>();

    private void Click(Vector2 at)
    {
        // Press and release are stepped in separate frames, so that a pass runs with the button
        // down and another once it is up.
        Backend.MovePointer(at);
        Backend.PressPointer(at);
        Frames(1);
        Backend.ReleasePointer(at);
        Frames(1);
    }

    [Fact]
    public void A_button_answers_true_once_when_a_press_that_began_on_it_ends_on_it()
    {
        int clicks = 0;
        _probe.Pass = () =>
        {
            if (Gui.Button(new Rect(10, 10, 100, 40), "OK")) clicks++;
        };
        Click(new Vector2(50, 30));
        // Three idle frames follow, so a button that kept answering true would push the count
        // above 1.
        Frames(3);
        Assert.Equal(1, clicks);

        // Pressed on the button, let go elsewhere: no click. Pressed elsewhere, let go on it: none either.
        Backend.PressPointer(new Vector2(50, 30));
        Frames(1);
        Backend.ReleasePointer(new Vector2(500, 300));
        Frames(1);
        Backend.PressPointer(new Vector2(500, 300));
        Frames(1);
        Backend.ReleasePointer(new Vector2(50, 30));
        Frames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_text_field_takes_typed_characters_only_after_a_click_and_edits_at_the_caret()
    {
        string text = string.Empty;
        // The caller owns the text: what the field returns is passed back in on the next pass, so
        // an edit lasts only because it is assigned here.
        _probe.Pass = () => text = Gui.TextField(new Rect(0, 0, 300, 40), text);
        Backend.TypeText("ignored");
        Frames(1);
        Assert.Equal(string.Empty, text);

        Click(new Vector2(20, 20));
        Backend.TypeText("ab 世界");
        Frames(1);
        Assert.Equal("ab 世界", text);
        // From "ab 世界", Backspace leaves "ab 世", Home moves the caret to the front, ">" gives ">ab
        // 世" and Delete removes the "a" after the caret, leaving ">b 世".
        Backend.TapKey(Key.Backspace);
        Frames(1);
        Backend.TapKey(Key.Home);
        Frames(1);
        Backend.TypeText(">");
        Frames(1);
        Backend.TapKey(Key.Delete);
        Frames(1);
        Assert.Equal(">b 世", text);
        Assert.True(Gui.HasKeyboardFocus);

        // A pass without the field takes the keyboard away too.
        Action? field = _probe.Pass;
        _probe.Pass = null;
        Frames(1);
        Assert.False(Gui.HasKeyboardFocus);
        _probe.Pass = field;
        Click(new Vector2(20, 20));
        Assert.True(Gui.HasKeyboardFocus);

        // A press outside the field takes the keyboard away.
        Click(new Vector2(600, 600));
        Backend.TypeText("zz");
        Frames(1);
        Assert.Equal(">b 世", text);
        Assert.False(Gui.HasKeyboardFocus);
    }

    [Fact]
    public void A_label_draws_each_rich_text_run_in_its_colour()
    {
        _probe.Pass = () => Gui.Label(new Rect(0, 0, 600, 100), "<color=red>[Error]:boom</color>\tplain");
        Frames(1);
        // The tag is gone from the drawn text and sets the colour of its own run only; the run
        // after it falls back to white. The tab before "plain" is why that text is trimmed.
        Assert.Contains(Backend.LastTexts, t => t.Text == "[Error]:boom" && t.Color == new Color(1f, 0f, 0f));
        Assert.Contains(Backend.LastTexts, t => t.Text.Trim() == "plain" && t.Color == Color.White);
    }

    [Fact]
    public void A_scroll_view_draws_only_the_lines_inside_it_and_the_wheel_moves_them_within_bounds()
    {
        var log = new StringBuilder();
        // The last line also ends in a line break, so the text has 5001 lines, the last one empty.
        for (int i = 0; i < 5000; i++) log.Append("line ").Append(i).Append('\n');
        string text = log.ToString();
        var style = new GuiStyle("area") { FontSize = 20, Padding = 0 };
        Vector2 scroll = Vector2.Zero;
        Vector2 size = Vector2.Zero;
        _probe.Pass = () =>
        {
            // Measured in the same pass, so the content height given to the scroll view matches
            // the text drawn in it.
            size = Gui.CalcSize(text, style);
            scroll = Gui.BeginScrollView(new Rect(0, 100, 400, 240), scroll, new Rect(0, 0, 900, size.Y));
            Gui.Label(new Rect(0, 0, 900, size.Y), text, style);
            Gui.EndScrollView();
        };
        Frames(1);
        // At 24 pixels a line, the view holds about ten lines. A limit of 15 leaves room for
        // partly visible ones and still fails if all 5000 are drawn.
        Assert.InRange(Backend.LastTexts.Count, 1, 15);
        Assert.Equal("line 0", Backend.LastTexts[0].Text);

        // The pointer has to be over the view, which spans 100 to 340 down the screen, for the
        // wheel to move it.
        Backend.MovePointer(new Vector2(100, 200));
        Backend.Scroll(-3f);
        Frames(1);
        Assert.Equal(120f, scroll.Y);
        Assert.StartsWith("line 5", Backend.LastTexts[0].Text);
        Assert.InRange(Backend.LastTexts.Count, 1, 15);

        // Far more than the content holds, in both directions, so the result shows the clamping at
        // the bottom and then at zero.
        Backend.Scroll(-1_000_000f);
        Frames(1);
        // Both bars take 14 pixels, so the view is 226 high and 386 wide.
        Assert.Equal(size.Y - 226f, scroll.Y, 1f);
        Assert.Equal("line 4999", Backend.LastTexts[^1].Text);
        Backend.Scroll(1_000_000f);
        Frames(1);
        Assert.Equal(Vector2.Zero, scroll);
        // The horizontal bar sits along the bottom, the vertical one along the right edge.
        Assert.Contains(Backend.LastFills, f => f.Rect == new Rect(0, 326, 386, 14));
        Assert.Contains(Backend.LastFills, f => f.Rect == new Rect(386, 100, 14, 226));
    }

    [Fact]
    public void Dragging_the_vertical_thumb_scrolls_in_proportion()
    {
        Vector2 scroll = Vector2.Zero;
        _probe.Pass = () =>
        {
            scroll = Gui.BeginScrollView(new Rect(0, 0, 200, 200), scroll, new Rect(0, 0, 100, 2000));
            Gui.EndScrollView();
        };
        Frames(1);
        // The thumb is 20 high (200 × 200/2000) at the top of the 200-high track; the track moves 180 pixels for 1800 of content.
        Backend.MovePointer(new Vector2(193, 5));
        // The view is 200 wide with a 14-pixel bar from 186 to 200, so x = 193 is on the bar and y
        // = 5 is on the thumb. The content is only 100 wide, so no horizontal bar shortens the
        // track.
        Backend.PressPointer(new Vector2(193, 5));
        Frames(1);
        // Moving 90 of the 180 pixels of travel is half the way, hence 900 of the 1800 pixels of
        // content.
        Backend.MovePointer(new Vector2(193, 95));
        Frames(1);
        Assert.Equal(900f, scroll.Y, 1f);
        Backend.ReleasePointer(new Vector2(193, 95));
        Frames(1);
    }

    [Fact]
    public void Growing_text_is_laid_out_from_where_it_ended()
    {
        var style = new GuiStyle("area") { FontSize = 10, Padding = 0, RichText = true };
        string text = "a\n";
        Vector2 size = Vector2.Zero;
        _probe.Pass = () => size = Gui.CalcSize(text, style);
        Frames(1);
        // A final line break opens an empty line, so "a\n" counts as two lines of 12 pixels, and
        // the longer text below as four.
        Assert.Equal(2 * 12f, size.Y);
        text += "<color=red>bb</color>\ncc\n";
        Frames(1);
        Assert.Equal(4 * 12f, size.Y);
        // ToArray is called inside the pass, so the lines are already copied when the pass is
        // over. The colour tags are not part of them.
        Assert.Equal(["a", "bb", "cc", ""], Run(() => Gui.PlainLines(text, style).ToArray()));
    }

    [Fact]
    public void A_blocked_area_hides_the_UI_below_from_the_pointer()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var button = new SceneObject("Button", canvas.Node);
        RectTransform rt = button.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        int uiClicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => uiClicks++);
        bool block = true;
        _probe.Pass = () =>
        {
            // The blocked area has to be declared again in each pass; skipping the call is enough
            // to lift it.
            if (block) Gui.BlockPointer(new Rect(0, 0, Display.Width, Display.Height));
        };
        Frames(1);
        Vector2 centre = new(Display.Width / 2f, Display.Height / 2f);
        Click(centre);
        Assert.Equal(0, uiClicks);
        block = false;
        // Passes without the block run before the click, so an area declared earlier no longer
        // counts.
        Frames(2);
        Click(centre);
        Assert.Equal(1, uiClicks);
    }

    [Fact]
    public void Controls_outside_the_GUI_pass_fail_clearly()
    {
        // Called straight from the test body, with no pass running, which is the misuse the error
        // must name.
        var error = Assert.Throws<InvalidOperationException>(() => Gui.Label(new Rect(0, 0, 1, 1), "x"));
        Assert.Contains("inside OnGUI", error.Message);
    }

    /// <summary>Runs <paramref name="read"/> inside a GUI pass and returns what it read.</summary>
    private T Run<T>(Func<T> read)
    {
        T result = default!;
        // The test's own pass is set aside for one frame and put back, so it does not run while
        // read does. Without a pass, the result would stay at its default.
        Action? previous = _probe.Pass;
        _probe.Pass = () => result = read();
        Frames(1);
        _probe.Pass = previous;
        return result;
    }
}
