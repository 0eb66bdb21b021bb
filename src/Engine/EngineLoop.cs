using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tasks;

namespace Quenmoor.Engine;

/// <summary>
/// The frame loop. One frame: input, main-thread work and queued log entries, Start, fixed steps, Update, tasks,
/// tweens, LateUpdate, drawing (scene, UI, immediate-mode GUI), end-of-frame tasks, present.
/// </summary>
public sealed class EngineLoop
{
    private const int MaxFixedStepsPerFrame = 8;

    private readonly IRenderBackend m_Backend;
    private double m_FixedAccumulator;
    private double m_LastWallClock = -1;
    private int m_AppliedFrameRate = int.MinValue;
    private string? m_ScreenshotPath;
    private bool m_QuitSent;

    internal EngineLoop(IRenderBackend backend)
    {
        m_Backend = backend;
        MainThread.Claim();
        Display.SetActualSize(backend.Width, backend.Height, backend.IsFullScreen);
    }

    /// <summary>The loop that is running the app, if any.</summary>
    public static EngineLoop? Current => GameHost.Current.Loop;

    public IRenderBackend Backend => m_Backend;

    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.11f);

    public bool IsQuitRequested => AppSettings.QuitRequested || m_Backend.QuitRequested;

    /// <summary>Saves a PNG of the next frame once it is drawn.</summary>
    public void RequestScreenshot(string path) => m_ScreenshotPath = path;

    /// <summary>Runs one frame; <paramref name="deltaTime"/> fixes its length (the clock is then driven by hand).</summary>
    public void Step(float? deltaTime = null)
    {
        double now = EngineTime.WallClock;
        float dt;
        if (deltaTime is { } fixedDelta)
        {
            if (fixedDelta < 0f || float.IsNaN(fixedDelta)) throw new ArgumentOutOfRangeException(nameof(deltaTime), "a frame cannot last less than zero seconds");
            dt = fixedDelta;
        }
        else
        {
            dt = m_LastWallClock < 0 ? 0f : (float)(now - m_LastWallClock);
        }
        m_LastWallClock = now;
        EngineTime.BeginFrame(dt, deltaTime.HasValue);

        ApplySettings();
        Input.BeginFrame();
        m_Backend.PollInput();
        Display.SetActualSize(m_Backend.Width, m_Backend.Height, m_Backend.IsFullScreen);
        ForwardFocusAndPause();
        MainThread.Drain();
        MainThreadLog.Deliver();

        World.RunPendingStarts();
        RunFixedSteps();
        World.RunPendingStarts();
        UI.UISystem.Update();
        World.RunUpdate();
        TaskRunner.RunWaiting();
        Tweens.Tweening.Update(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
        World.RunLateUpdate();

        m_Backend.BeginFrame(ClearColor);
        try
        {
            Camera.RenderEnabled(m_Backend);
            World.Draw(m_Backend);
            UI.UISystem.Draw(m_Backend);
            ImmediateGui.Gui.RunPass(m_Backend);
            TaskRunner.RunEndOfFrame();
            if (m_ScreenshotPath is { } path)
            {
                m_ScreenshotPath = null;
                try
                {
                    if (!m_Backend.SaveScreenshot(path)) Log.Warning($"screenshot \"{path}\" not saved: the {m_Backend.Name} backend cannot take one");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"screenshot \"{path}\" not saved: {e.Message}");
                }
            }
        }
        finally
        {
            m_Backend.EndFrame();
        }
        RenderTexturePool.Trim();
    }

    /// <summary>
    /// Runs frames until quit is requested or <paramref name="maxFrames"/> frames have run, then sends the quit
    /// hooks and shuts the backend down. <paramref name="screenshotPath"/> captures the last frame.
    /// </summary>
    public void Run(int? maxFrames = null, string? screenshotPath = null)
    {
        int frames = 0;
        bool shotPlanned = false;
        try
        {
            while (!IsQuitRequested && (maxFrames is null || frames < maxFrames))
            {
                if (screenshotPath is not null && maxFrames is { } max && frames == max - 1)
                {
                    RequestScreenshot(screenshotPath);
                    shotPlanned = true;
                }
                Step();
                frames++;
            }
            if (screenshotPath is not null && (!shotPlanned || m_ScreenshotPath is not null))
            {
                // Quit came before the planned last frame: one more frame so the shot still exists.
                RequestScreenshot(screenshotPath);
                Step();
            }
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>Sends OnApplicationQuit once, destroys the scene (persistent objects too) and closes the backend.</summary>
    public void Shutdown()
    {
        if (m_QuitSent) return;
        m_QuitSent = true;
        World.SendApplicationQuit();
        World.DestroyAll();
        m_Backend.Dispose();
        GameHost.Current.Detach(this);
    }

    /// <summary>Closes the backend without the quit hooks (the host's reset has destroyed the scene already).</summary>
    internal void Close()
    {
        if (m_QuitSent) return;
        m_QuitSent = true;
        m_Backend.Dispose();
    }

    private void ApplySettings()
    {
        if (AppSettings.TargetFrameRate != m_AppliedFrameRate)
        {
            m_AppliedFrameRate = AppSettings.TargetFrameRate;
            m_Backend.SetTargetFrameRate(m_AppliedFrameRate);
        }
        if (Display.PendingResolution is { } r)
        {
            Display.PendingResolution = null;
            m_Backend.SetResolution(r.Width, r.Height, r.FullScreen);
        }
    }

    private void ForwardFocusAndPause()
    {
        bool focused = m_Backend.IsFocused;
        if (focused != AppSettings.IsFocused)
        {
            AppSettings.IsFocused = focused;
            World.SendApplicationFocus(focused);
        }
        bool paused = m_Backend.IsPaused;
        if (paused != AppSettings.IsPaused)
        {
            AppSettings.IsPaused = paused;
            World.SendApplicationPause(paused);
        }
    }

    private void RunFixedSteps()
    {
        float step = EngineTime.FixedDeltaTime;
        if (step <= 0f) return;
        m_FixedAccumulator += EngineTime.DeltaTime;
        int steps = 0;
        EngineTime.InFixedStep = true;
        try
        {
            while (m_FixedAccumulator >= step - 1e-6 && steps < MaxFixedStepsPerFrame)
            {
                m_FixedAccumulator -= step;
                steps++;
                World.RunFixedUpdate();
            }
        }
        finally
        {
            EngineTime.InFixedStep = false;
        }
        if (steps == MaxFixedStepsPerFrame && m_FixedAccumulator > step) m_FixedAccumulator = 0;
    }
}
