using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.ImmediateGui;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using EngineLog = Quenmoor.Engine.Diagnostics.Log;

namespace Framework;

/// <summary>
/// The on-screen log console: every message of the engine log, kept as coloured text in five lists, one of them
/// shown in a scrolling area under a row of list buttons, with a command field below. Drawn only when
/// <see cref="GameConst.LogMode"/> is on; messages are captured whenever the component is enabled.
/// </summary>
public partial class DebugModeView : ScriptComponent, IImmediateGui
{
    public const string SkinName = "DebugGUI";
    public const string CommandLogPrefix = "Send GM Command in the fututre:";

    public bool isShowLog;
    public Key keyOpenLog = Key.Space;
    public GuiSkin? guiSkin;
    public Vector2 m_scroll;
    public string m_TextInput = string.Empty;

    private readonly ConsoleLists m_Lists = new();
    private readonly LogFilter m_Filter = new();
    // The list in view; null while the view holds a text of its own (m_ShownText).
    private ConsoleText? m_Shown;
    private string m_ShownText = string.Empty;

#pragma warning disable IDE1006 // the console's own names, kept letter for letter
    /// <summary>The text shown now: one of the lists, as it grows.</summary>
    public string m_logs
    {
        get => m_Shown?.Text ?? m_ShownText;
        set
        {
            value ??= string.Empty;
            m_Shown = ListHolding(value);
            m_ShownText = m_Shown is null ? value : string.Empty;
        }
    }

    /// <summary>All messages.</summary>
    public string m_listStr { get => m_Lists.All.Text; set => m_Lists.All.Text = value ?? string.Empty; }

    /// <summary>Information messages.</summary>
    public string m_logListStr { get => m_Lists.Logs.Text; set => m_Lists.Logs.Text = value ?? string.Empty; }

    /// <summary>Warnings.</summary>
    public string m_WarnListStr { get => m_Lists.Warnings.Text; set => m_Lists.Warnings.Text = value ?? string.Empty; }

    /// <summary>Errors, with two stack-trace lines each.</summary>
    public string m_ErrorListStr { get => m_Lists.Errors.Text; set => m_Lists.Errors.Text = value ?? string.Empty; }

    /// <summary>Exceptions, with two stack-trace lines each.</summary>
    public string m_ExceptionListStr { get => m_Lists.Exceptions.Text; set => m_Lists.Exceptions.Text = value ?? string.Empty; }
#pragma warning restore IDE1006

    /// <summary>Text of the filter field: only lines containing it are shown (all lines when empty).</summary>
    public string FilterText
    {
        get => m_Filter.Text;
        set => m_Filter.Text = value ?? string.Empty;
    }

    /// <summary>What the log area shows now: <see cref="m_logs"/> through the filter.</summary>
    public string ShownText => m_Filter.Apply(m_logs);

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        m_Lists.Add(logString, stackTrace, type);
        // Every new message switches the view back to the full list.
        m_Shown = m_Lists.All;
    }

    private ConsoleText? ListHolding(string text)
    {
        foreach (ConsoleText list in new[] { m_Lists.All, m_Lists.Logs, m_Lists.Warnings, m_Lists.Errors, m_Lists.Exceptions })
        {
            if (list.IsCurrently(text)) return list;
        }
        return null;
    }

    /// <summary>Puts the lines the console shows now, without colour tags, on the clipboard.</summary>
    public string CopyShownLines()
    {
        string text = LogFilter.PlainText(ShownText);
        Gui.CopyToClipboard(text);
        return text;
    }

    protected override void Awake()
    {
        guiSkin = Quenmoor.Engine.Resources.Exists(SkinName) ? Quenmoor.Engine.Resources.Load<GuiSkin>(SkinName) : null;
        if (guiSkin is null)
        {
            EngineLog.Warning($"DebugModeView: GUI skin \"{SkinName}\" not found in the built-in resources; the default skin is used");
            guiSkin = new GuiSkin(SkinName);
            foreach (GuiStyle style in Gui.DefaultSkin.Styles) guiSkin.Set(style.Clone(style.Name));
        }
        int u = Display.Height / 20;
        guiSkin.GetStyle(GuiSkin.TextArea).FontSize = u;
        guiSkin.GetStyle(GuiSkin.Button).FontSize = u;
        guiSkin.GetStyle(GuiSkin.TextField).FontSize = u;
        guiSkin.GetStyle(GuiSkin.VerticalScrollbar).FixedWidth = u;
        guiSkin.GetStyle(GuiSkin.HorizontalScrollbar).FixedHeight = u;
    }

    protected override void OnEnable()
    {
        isShowLog = true;
        EngineLog.MessageReceivedOnMainThread += HandleLog;
    }

    protected override void OnDisable()
    {
        EngineLog.MessageReceivedOnMainThread -= HandleLog;
    }

    protected override void Update()
    {
        // A space typed into one of the console's fields is text, not the hot key.
        if (Input.GetKeyUp(keyOpenLog) && !Gui.HasKeyboardFocus) isShowLog = !isShowLog;
        if (Input.GetKeyUp(Key.KeypadEnter) || Input.GetKeyUp(Key.Return)) SendCommand();
    }

    public void OnGUI()
    {
        if (!GameConst.LogMode) return;
        if (guiSkin is not null) Gui.Skin = guiSkin;
        GuiSkin skin = Gui.Skin;
        GuiStyle button = skin.GetStyle(GuiSkin.Button);
        int width = Display.Width, height = Display.Height;
        int w = width / 10, h = height / 10;

        if (Gui.Button(new Rect(0, 0, w, h), "Debug", button)) isShowLog = !isShowLog;
        if (!isShowLog) return;
        if (Gui.Button(new Rect(w, 0, w, h), "Clear", button)) Clear();
        if (Gui.Button(new Rect(2 * w, 0, w, h), "All", button)) m_logs = m_listStr;
        if (Gui.Button(new Rect(3 * w, 0, w, h), "Logs", button)) m_logs = m_logListStr;
        if (Gui.Button(new Rect(4 * w, 0, w, h), "Warns", button)) m_logs = m_WarnListStr;
        if (Gui.Button(new Rect(5 * w, 0, w, h), "Errors", button)) m_logs = m_ErrorListStr;
        if (Gui.Button(new Rect(6 * w, 0, 1.5f * w, h), "Exceptions", button)) m_logs = m_ExceptionListStr;
        FilterText = Gui.TextField(new Rect(7.5f * w, 0, 1.5f * w, h), FilterText, skin.GetStyle(GuiSkin.TextField), "Filter");
        if (Gui.Button(new Rect(9 * w, 0, w, h), "Copy", button)) CopyShownLines();

        GuiStyle area = skin.GetStyle(GuiSkin.TextArea);
        var areaRect = new Rect(0, h, 0.98f * width, height - 2.2f * h);
        string shown = m_ShowProfile ? ProfileText : ShownText;
        Vector2 size = Gui.CalcSize(shown, area);
        var view = new Rect(0, 0, MathF.Max(size.X, areaRect.Width - skin.GetStyle(GuiSkin.VerticalScrollbar).FixedWidth), size.Y);
        Gui.Box(areaRect, area);
        m_scroll = Gui.BeginScrollView(areaRect, m_scroll, view, skin.GetStyle(GuiSkin.HorizontalScrollbar), skin.GetStyle(GuiSkin.VerticalScrollbar));
        Gui.Label(new Rect(0, 0, size.X, size.Y), shown, WithoutBackground(area));
        Gui.EndScrollView();

        DrawProfileButton(areaRect, w, h, button, skin);

        m_TextInput = Gui.TextField(new Rect(0, height - h, width - w, h), m_TextInput, skin.GetStyle(GuiSkin.TextField), "GM command");
        if (Gui.Button(new Rect(width - w, height - h, w, h), "Enter", button)) SendCommand();
    }

    private void SendCommand()
    {
        if (string.IsNullOrEmpty(m_TextInput)) return;
        string text = m_TextInput;
        m_TextInput = string.Empty;
        EngineLog.Info(CommandLogPrefix + text);
    }

    private void Clear()
    {
        m_Lists.Clear();
        m_Shown = m_Lists.All;
    }

    private GuiStyle? m_AreaText;

    /// <summary>The text area's style for the label inside the box, which is already painted.</summary>
    private GuiStyle WithoutBackground(GuiStyle area)
    {
        if (m_AreaText is null || m_AreaText.FontSize != area.FontSize || m_AreaText.TextColor != area.TextColor)
        {
            m_AreaText = area.Clone(area.Name);
            m_AreaText.Background = Color.Clear;
        }
        return m_AreaText;
    }
}
