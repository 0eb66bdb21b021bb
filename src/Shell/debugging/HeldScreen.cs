using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;

namespace Framework;

/// <summary>
/// What the window shows while the game is held by the debugger (stopped, or waiting for one to attach): the
/// frame loop does not run, so this draws a frame of its own a few times a second, saying why.
/// </summary>
public static class HeldScreen
{
    private static readonly Color m_Background = new(0.08f, 0.08f, 0.11f);
    private static readonly Color m_Band = new(0.75f, 0.45f, 0.05f);
    private static long m_LastDrawn;

    /// <summary>The text drawn last, for whoever checks what the window says.</summary>
    public static string? LastText { get; private set; }

    public static void Draw(string text)
    {
        long now = Environment.TickCount64;
        if (now - m_LastDrawn < 100 && text == LastText) return;
        m_LastDrawn = now;
        if (GameHost.Current.Loop is not { } loop || loop.IsDrawing) return;
        IRenderBackend backend = loop.Backend;
        backend.PollInput();
        float size = MathF.Max(16f, backend.Height / 22f);
        FontHandle font = backend.DefaultFont;
        Vector2 measured = backend.MeasureText(font, text, size);
        float y = (backend.Height - size * 2f) / 2f;
        backend.BeginFrame(m_Background);
        try
        {
            backend.FillRect(new Rect(0, y, backend.Width, size * 2f), m_Band);
            backend.DrawText(font, text, new Vector2(MathF.Max(8f, (backend.Width - measured.X) / 2f), y + (size * 2f - measured.Y) / 2f), size, Color.White);
        }
        finally
        {
            backend.EndFrame();
        }
        LastText = text;
    }

    internal static void Reset()
    {
        LastText = null;
        m_LastDrawn = 0;
    }
}
