using System.Globalization;
using Quenmoor.Engine;
using Quenmoor.Engine.ImmediateGui;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>The frame counter: frames per second over half-second windows of real time, shown as "FPS:" and two decimals.</summary>
public class FPSScripts : ScriptComponent, IImmediateGui
{
    public float updateInterval = 0.5f;
    public float lastInterval;
    public int frames;
    public float fps;

    private float m_ShownFps = float.NaN;
    private string m_Label = string.Empty;

    /// <summary>The text the counter draws.</summary>
    public string Label
    {
        get
        {
            // Built again only when the value changes, so a steady counter costs no text per frame.
            if (!fps.Equals(m_ShownFps))
            {
                m_ShownFps = fps;
                m_Label = "FPS:" + fps.ToString("F2", CultureInfo.InvariantCulture);
            }
            return m_Label;
        }
    }

    protected override void Start()
    {
        AppSettings.TargetFrameRate = 60;
        lastInterval = (float)EngineTime.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        ++frames;
        float now = (float)EngineTime.RealtimeSinceStartup;
        if (now > lastInterval + updateInterval)
        {
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
        }
    }

    public void OnGUI() => Gui.Label(new Rect(Display.Width / 2, 50, 500, 500), Label);
}
