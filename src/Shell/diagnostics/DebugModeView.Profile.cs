using System.Globalization;
using System.Text;
using Quenmoor.Engine;
using Quenmoor.Engine.ImmediateGui;
using Quenmoor.Engine.Rendering;
using Quenmoor.Lua.Debugging;

namespace Framework;

/// <summary>
/// The console's profile view: the Lua functions with the most time of their own over the last second, from
/// the game state's profiler (started when the view opens, if it is not running already).
/// </summary>
public partial class DebugModeView
{
    public static readonly TimeSpan ProfileWindow = TimeSpan.FromSeconds(1);

    private const int ProfileRows = 15;
    private const double ProfileRefreshSeconds = 0.25f;

    private bool m_ShowProfile;
    private string m_ProfileText = string.Empty;
    private double m_ProfileRefreshedAt = double.NegativeInfinity;

    /// <summary>Whether the log area shows the profile view instead of the log.</summary>
    public bool ShowsProfile => m_ShowProfile;

    /// <summary>What the profile view shows: the top functions by self time over the last second.</summary>
    public string ProfileText
    {
        get
        {
            double now = EngineTime.RealtimeSinceStartup;
            if (now - m_ProfileRefreshedAt >= ProfileRefreshSeconds || now < m_ProfileRefreshedAt) RefreshProfile(now);
            return m_ProfileText;
        }
    }

    /// <summary>The switch between log and profile sits in the log area's top right corner, clear of the listed controls.</summary>
    private void DrawProfileButton(Rect area, int w, int h, GuiStyle button, GuiSkin skin)
    {
        float scrollbar = skin.GetStyle(GuiSkin.VerticalScrollbar).FixedWidth;
        var rect = new Rect(area.X + area.Width - scrollbar - w, area.Y, w, h / 2f);
        if (Gui.Button(rect, m_ShowProfile ? "Logs" : "Profile", button)) ToggleProfile();
    }

    public void ToggleProfile()
    {
        m_ShowProfile = !m_ShowProfile;
        if (!m_ShowProfile) return;
        if (LuaDiagnostics.Profiler is { IsRunning: false } profiler) profiler.Start();
        m_ProfileRefreshedAt = double.NegativeInfinity;
    }

    private void RefreshProfile(double now)
    {
        m_ProfileRefreshedAt = now;
        LuaProfiler? profiler = LuaDiagnostics.Profiler;
        var text = new StringBuilder();
        if (profiler is null)
        {
            m_ProfileText = "<color=yellow>No Lua state to profile yet.</color>";
            return;
        }
        text.Append("<color=white>Lua self time over the last second")
            .Append(profiler.IsRunning ? string.Empty : " (profiler stopped)").Append("</color>\n");
        foreach (FunctionTime entry in profiler.TopBySelfTime(ProfileRows, ProfileWindow))
        {
            text.Append(entry.Milliseconds.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(8)).Append(" ms  ")
                .Append(RichTextSafe(entry.Function)).Append('\n');
        }
        m_ProfileText = text.ToString();
    }

    private static string RichTextSafe(string text) => text.Replace("<", "‹").Replace(">", "›");
}
