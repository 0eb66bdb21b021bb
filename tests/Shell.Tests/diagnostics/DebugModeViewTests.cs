/*
 * Drives the in-game log console through direct calls, the engine log and simulated input, then
 * checks its lists and what was drawn. A message enters the full list and, unless it is an assert,
 * the list of its own type, while m_logs is the list on show. Input and drawing take effect in a
 * frame, so tests queue keys or text and then call Step. Tests that compare whole lists call Clear
 * first, because the log is shared with the engine. A second class checks the layout at a fixed
 * portrait size.
 */
using System.Numerics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.ImmediateGui;
using Quenmoor.Engine.Rendering;
using EngineLog = Quenmoor.Engine.Diagnostics.Log;

namespace Quenmoor.Shell.Tests.Diagnostics;

public sealed class DebugModeViewTests : ConsoleFixture
{
    private readonly DebugModeView _console;

    public DebugModeViewTests()
    {
        GameConst.LogMode = true;
        _console = DebugObject.AddComponent<DebugModeView>();
        Step();
    }

    /// <summary>
    /// Plain logs and warnings end in a tab and a newline in their own list, errors and exceptions
    /// in a bare newline, because trace lines may follow there.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "<color=white>[Log]:hello</color>\t\n", nameof(DebugModeView.m_logListStr))]
    [InlineData(LogType.Warning, "<color=yellow>[Warning]:hello</color>\t\n", nameof(DebugModeView.m_WarnListStr))]
    [InlineData(LogType.Error, "<color=red>[Error]:hello</color>\n", nameof(DebugModeView.m_ErrorListStr))]
    [InlineData(LogType.Exception, "<color=red>[Exception]:hello</color>\n", nameof(DebugModeView.m_ExceptionListStr))]
    public void Each_type_lands_in_its_list_with_its_colour_tag(LogType type, string expected, string list)
    {
        Clear();
        _console.HandleLog("hello", "only one line", type);
        Assert.Equal(expected, ListNamed(list));
        // Strips either ending, as the full list closes an entry of any type with a tab and a
        // newline.
        string entry = expected.TrimEnd('\n').TrimEnd('\t');
        Assert.Equal(entry + "\t\n", _console.m_listStr);
        Assert.Same(_console.m_listStr, _console.m_logs);
        // The other category lists stay empty.
        string[] others = new[] { nameof(DebugModeView.m_logListStr), nameof(DebugModeView.m_WarnListStr), nameof(DebugModeView.m_ErrorListStr), nameof(DebugModeView.m_ExceptionListStr) }
            .Where(n => n != list).ToArray();
        Assert.All(others, n => Assert.Equal(string.Empty, ListNamed(n)));
    }

    [Fact]
    public void An_assert_is_listed_in_the_full_list_only_and_without_colour()
    {
        Clear();
        _console.HandleLog("odd", "a\nb\nc", LogType.Assert);
        Assert.Equal("[Assert]:odd\t\n", _console.m_listStr);
        Assert.Equal(string.Empty, _console.m_ErrorListStr + _console.m_ExceptionListStr + _console.m_WarnListStr + _console.m_logListStr);
    }

    /// <summary>
    /// Trace lines appear only when the trace has at least two: three lines give the first two, two
    /// give both, and one or none gives just the message.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, "at A.B()\nat C.D()\nat E.F()", "<color=red>[Error]:bad</color>\nat A.B()\t\nat C.D()\t\n")]
    [InlineData(LogType.Exception, "at A.B()\nat C.D()", "<color=red>[Exception]:bad</color>\nat A.B()\t\nat C.D()\t\n")]
    [InlineData(LogType.Error, "at A.B()", "<color=red>[Error]:bad</color>\n")]
    [InlineData(LogType.Exception, "", "<color=red>[Exception]:bad</color>\n")]
    public void Errors_and_exceptions_carry_the_first_two_stack_trace_lines_in_their_list_only(LogType type, string trace, string expected)
    {
        Clear();
        _console.HandleLog("bad", trace, type);
        Assert.Equal(expected, type == LogType.Error ? _console.m_ErrorListStr : _console.m_ExceptionListStr);
        Assert.Equal("<color=red>[" + type + "]:bad</color>\t\n", _console.m_listStr);
    }

    [Fact]
    public void The_engine_log_reaches_the_console_and_an_error_carries_two_trace_lines()
    {
        Clear();
        EngineLog.Error("disk full");
        string[] lines = _console.m_ErrorListStr.Split('\n');
        Assert.Equal("<color=red>[Error]:disk full</color>", lines[0]);
        Assert.EndsWith("\t", lines[1]);
        Assert.EndsWith("\t", lines[2]);
        // Splitting after the last newline leaves an empty fourth piece, which shows that the
        // entry stops after two trace lines.
        Assert.Equal(string.Empty, lines[3]);
    }

    [Fact]
    public void A_filter_button_shows_its_list_until_the_next_message_switches_back_to_all()
    {
        EngineLog.Warning("w1");
        EngineLog.Info("i1");
        // The top bar is laid out in tenths of the screen, so 4 * w + 5 lies five pixels inside
        // the button that starts at the fourth tenth.
        var (w, h) = (Display.Width / 10, Display.Height / 10);
        Click(new Vector2(4 * w + 5, h / 2f));
        // Same compares references: the view must hand out the very string of the list, not an
        // equal copy.
        Assert.Same(_console.m_WarnListStr, _console.m_logs);
        EngineLog.Info("i2");
        Assert.Same(_console.m_listStr, _console.m_logs);
        // The button in the second column empties every list as well as the view.
        Click(new Vector2(w + 5, h / 2f));
        Assert.Equal(string.Empty, _console.m_logs + _console.m_listStr + _console.m_logListStr + _console.m_WarnListStr + _console.m_ErrorListStr + _console.m_ExceptionListStr);
    }

    [Fact]
    public void Space_folds_and_unfolds_the_console()
    {
        Assert.True(_console.isShowLog);
        Backend.TapKey(Key.Space);
        Step();
        Assert.False(_console.isShowLog);
        // Folded, only the "Debug" button is drawn.
        Assert.Equal(["Debug"], Backend.LastTexts.Select(t => t.Text));
        Backend.TapKey(Key.Space);
        Step();
        Assert.True(_console.isShowLog);
        // Runs one more frame, so the texts checked come from a frame that began with the console
        // already open.
        Step();
        Assert.Contains(Backend.LastTexts, t => t.Text == "Exceptions");
    }

    /// <summary>
    /// LogMode governs drawing only: capture and the Space key go on working, so the console ends
    /// up folded although nothing was visible.
    /// </summary>
    [Fact]
    public void With_LogMode_off_nothing_is_drawn_but_messages_are_captured_and_the_key_still_toggles()
    {
        GameConst.LogMode = false;
        Clear();
        EngineLog.Warning("quiet");
        Backend.TapKey(Key.Space);
        Step();
        Assert.Empty(Backend.LastTexts);
        Assert.Empty(Backend.LastFills);
        Assert.Contains("quiet", _console.m_WarnListStr);
        Assert.False(_console.isShowLog);
    }

    [Fact]
    public void Enter_sends_the_command_line_to_the_log_and_empties_the_field()
    {
        int h = Display.Height / 10;
        // The click gives the field at the bottom left the focus; without it the typed text would
        // not go there and its spaces would act as the fold key.
        Click(new Vector2(20, Display.Height - h / 2f));
        Backend.TypeText("add gold 10");
        Step();
        Assert.Equal("add gold 10", _console.m_TextInput);
        Assert.True(_console.isShowLog, "a space typed into the field is text, not the hot key");
        Backend.TapKey(Key.Return);
        Step();
        Assert.Equal(string.Empty, _console.m_TextInput);
        // Only the end is compared, since the list is not cleared first and may hold earlier
        // lines.
        Assert.EndsWith("<color=white>[Log]:Send GM Command in the fututre:add gold 10</color>\t\n", _console.m_logListStr);

        // An empty field ignores Enter and the "Enter" button.
        string before = _console.m_listStr;
        Backend.TapKey(Key.KeypadEnter);
        Step();
        Click(new Vector2(Display.Width - 10, Display.Height - 10));
        Assert.Equal(before, _console.m_listStr);
    }

    /// <summary>
    /// The typed filter is upper case and the messages lower case, so matching has to ignore case.
    /// ShownText keeps the colour tags, while the copy drops them and the tab before each newline.
    /// </summary>
    [Fact]
    public void The_filter_field_keeps_only_matching_lines_and_copy_takes_them_without_tags()
    {
        Clear();
        EngineLog.Info("player joined");
        EngineLog.Warning("socket slow");
        EngineLog.Info("player left");
        var (w, h) = (Display.Width / 10, Display.Height / 10);
        Click(new Vector2(7.5f * w + 5, h / 2f));
        Backend.TypeText("PLAYER");
        Step();
        Assert.Equal("PLAYER", _console.FilterText);
        Assert.Equal("<color=white>[Log]:player joined</color>\t\n<color=white>[Log]:player left</color>\t\n", _console.ShownText);
        // A fresh frame is drawn with the filter already set before the drawn texts are checked.
        Step();
        Assert.DoesNotContain(Backend.LastTexts, t => t.Text.Contains("socket", StringComparison.Ordinal));

        Click(new Vector2(9 * w + 5, h / 2f));
        Assert.Equal("[Log]:player joined\n[Log]:player left\n", Backend.ClipboardText);
    }

    /// <summary>
    /// Four threads log 2,500 lines each. Order is checked within each thread only, as the threads
    /// may interleave in any way.
    /// </summary>
    [Fact]
    public void Lines_from_other_threads_all_reach_the_console_in_order()
    {
        Clear();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 2500; i++) EngineLog.Info($"t{t} {i}");
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Step();
        string[] lines = _console.m_logListStr.Split("\t\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(10_000, lines.Length);
        for (int t = 0; t < 4; t++)
        {
            string prefix = $"<color=white>[Log]:t{t} ";
            // Cuts the prefix and the closing tag, so "<color=white>[Log]:t2 17</color>" yields
            // 17.
            int[] order = lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => int.Parse(l[prefix.Length..^"</color>".Length])).ToArray();
            Assert.Equal(Enumerable.Range(0, 2500), order);
        }
        // Megabytes of list text that later tests should not pay for.
        Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Fact]
    public void A_burst_logged_on_the_main_thread_keeps_every_line_in_order_in_the_lists_it_belongs_to()
    {
        Clear();
        var all = new System.Text.StringBuilder();
        var warnings = new System.Text.StringBuilder();
        for (int i = 0; i < 20_000; i++)
        {
            // Every seventh message is a warning, giving 2,858 warnings among 20,000 lines, so the
            // full list must keep two types interleaved while the warning list skips the rest.
            if (i % 7 == 0)
            {
                EngineLog.Warning($"w{i}");
                warnings.Append($"<color=yellow>[Warning]:w{i}</color>\t\n");
                all.Append($"<color=yellow>[Warning]:w{i}</color>\t\n");
            }
            else
            {
                EngineLog.Info($"i{i}");
                all.Append($"<color=white>[Log]:i{i}</color>\t\n");
            }
            // A frame in the middle makes the burst span a drawn state, so lines added after the
            // lists were shown must join those before.
            if (i == 10_000) Step();
        }
        Step();
        Assert.Equal(all.ToString(), _console.m_listStr);
        Assert.Equal(warnings.ToString(), _console.m_WarnListStr);
        Assert.Same(_console.m_listStr, _console.m_logs);
        // A list read twice without a new line in between is the same string.
        Assert.Same(_console.m_WarnListStr, _console.m_WarnListStr);
        Clear();
    }

    [Fact]
    public void An_error_line_is_drawn_in_red()
    {
        EngineLog.Error("boom");
        Step();
        // The drawn text has lost its colour tag; the tag survives only as the colour.
        Assert.Contains(Backend.LastTexts, t => t.Text == "[Error]:boom" && t.Color == new Color(1f, 0f, 0f));
    }

    [Fact]
    public void Disabling_stops_capture_and_enabling_unfolds()
    {
        // Folded by hand first, so that the final check shows enabling is what unfolds it.
        _console.isShowLog = false;
        _console.Enabled = false;
        EngineLog.Info("while off");
        Assert.DoesNotContain("while off", _console.m_listStr);
        _console.Enabled = true;
        Assert.True(_console.isShowLog);
    }

    /// <summary>
    /// Empties the five lists and the view together; leaving m_logs out would keep old text on
    /// show.
    /// </summary>
    private void Clear()
    {
        _console.m_logs = _console.m_listStr = _console.m_logListStr = _console.m_WarnListStr = _console.m_ErrorListStr = _console.m_ExceptionListStr = string.Empty;
    }

    /// <summary>
    /// Looks the list up as a public property by name, because attribute data can hold a name but
    /// not a property. An unknown name ends in a null reference.
    /// </summary>
    private string ListNamed(string name) => (string)typeof(DebugModeView).GetProperty(name)!.GetValue(_console)!;
}

/// <summary>The console's layout on a 1080 × 1920 portrait screen.</summary>
public sealed class DebugModeViewLayoutTests : ConsoleFixture
{
    /// <summary>
    /// The size makes the tenths whole numbers: a column is 108 wide and a row 192 high.
    /// </summary>
    public DebugModeViewLayoutTests()
        : base(1080, 1920)
    {
    }

    [Fact]
    public void Controls_sit_where_the_screen_size_says()
    {
        GameConst.LogMode = true;
        var console = DebugObject.AddComponent<DebugModeView>();
        Step();
        GuiSkin skin = console.guiSkin!;
        Assert.Equal(96, skin.GetStyle("textarea").FontSize);
        Assert.Equal(96, skin.GetStyle("button").FontSize);
        Assert.Equal(96, skin.GetStyle("textfield").FontSize);
        Assert.Equal(96f, skin.GetStyle("verticalscrollbar").FixedWidth);
        Assert.Equal(96f, skin.GetStyle("horizontalscrollbar").FixedHeight);

        var fills = Backend.LastFills.Select(f => f.Rect).ToList();
        Assert.Contains(new Rect(0, 0, 108, 192), fills);
        Assert.Contains(new Rect(648, 0, 162, 192), fills);
        // The log area starts below the top row and covers 0.98 of the width and 0.78 of the
        // height: 1080 * 0.98 = 1058.4 and 1920 * 0.78 = 1497.6. Those are not exact in floating
        // point, hence the tolerance.
        Assert.Contains(fills, r => r.X == 0 && r.Y == 192 && Math.Abs(r.Width - 1058.4f) < 0.01f && Math.Abs(r.Height - 1497.6f) < 0.01f);
        Assert.Contains(new Rect(0, 1728, 972, 192), fills);
        Assert.Contains(new Rect(972, 1728, 108, 192), fills);
    }
}
