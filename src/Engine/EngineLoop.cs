using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tasks;

namespace Quenmoor.Engine;

/// <summary>
/// The frame loop. One frame: the clock, settings for the backend, input and the display size, focus and pause
/// hooks, main-thread work and queued log entries, Start, fixed steps (then Start again), the UI (layout, then its
/// pointer, selection and scroll events), Update, tasks, tweens, LateUpdate, drawing (cameras, scene, UI,
/// immediate-mode GUI), end-of-frame tasks and a screenshot, present, then pooled render textures trimmed.
/// </summary>
public sealed class EngineLoop
{
    private const int MaxFixedStepsPerFrame = 8;

    private readonly IRenderBackend _backend;
    private double _fixedAccumulator;
    private double _lastWallClock = -1;
    private int _appliedFrameRate = int.MinValue;
    private string? _screenshotPath;
    private bool _quitSent;

    internal EngineLoop(IRenderBackend backend)
    {
        _backend = backend;
        MainThread.Claim();
        Display.SetActualSize(backend.Width, backend.Height, backend.IsFullScreen);
    }

    /// <summary>The loop that is running the app, if any.</summary>
    public static EngineLoop? Current => GameHost.Current.Loop;

    public IRenderBackend Backend => _backend;

    /// <summary>Between the backend's BeginFrame and EndFrame: code run from the drawing steps cannot draw a frame of its own.</summary>
    public bool IsDrawing { get; private set; }

    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.11f);

    public bool IsQuitRequested => AppSettings.QuitRequested || _backend.QuitRequested;

    /// <summary>Saves a PNG of the next frame once it is drawn.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Runs one frame; <paramref name="deltaTime"/> fixes its length (the clock is then driven by hand).</summary>
    private static readonly TimeSpan _operationBudget = TimeSpan.FromMilliseconds(8);
    private static readonly TimeSpan _operationQuiet = TimeSpan.FromMilliseconds(3);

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
            dt = _lastWallClock < 0 ? 0f : (float)(now - _lastWallClock);
        }
        _lastWallClock = now;
        EngineTime.BeginFrame(dt, deltaTime.HasValue);

        ApplySettings();
        Input.BeginFrame();
        _backend.PollInput();
        Display.SetActualSize(_backend.Width, _backend.Height, _backend.IsFullScreen);
        ForwardFocusAndPause();
        MainThread.Drain();
        MainThreadLog.Deliver();

        World.RunPendingStarts();
        RunFixedSteps();
        World.RunPendingStarts();
        UI.UISystem.Update();
        World.RunUpdate();
        TaskRunner.RunWaiting();
        // A start-up is a chain of short requests; each would otherwise cost a whole frame.
        TaskRunner.RunOperationsEndingSoon(_operationBudget, _operationQuiet);
        Tweens.Tweening.Update(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
        World.RunLateUpdate();

        _backend.BeginFrame(ClearColor);
        IsDrawing = true;
        try
        {
            Camera.RenderEnabled(_backend);
            World.Draw(_backend);
            UI.UISystem.Draw(_backend);
            ImmediateGui.Gui.RunPass(_backend);
            TaskRunner.RunEndOfFrame();
            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                try
                {
                    if (!_backend.SaveScreenshot(path)) Log.Warning($"screenshot \"{path}\" not saved: the {_backend.Name} backend cannot take one");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"screenshot \"{path}\" not saved: {e.Message}");
                }
            }
        }
        finally
        {
            IsDrawing = false;
            _backend.EndFrame();
        }
        RenderTexturePool.Trim();
        // What the frame logged reaches the terminal and the log file with the frame, not up to a flush interval later.
        Log.FlushPending();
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
            if (screenshotPath is not null && (!shotPlanned || _screenshotPath is not null))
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
        if (_quitSent) return;
        _quitSent = true;
        World.SendApplicationQuit();
        World.DestroyAll();
        _backend.Dispose();
        GameHost.Current.Detach(this);
    }

    /// <summary>Closes the backend without the quit hooks (the host's reset has destroyed the scene already).</summary>
    internal void Close()
    {
        if (_quitSent) return;
        _quitSent = true;
        _backend.Dispose();
    }

    private void ApplySettings()
    {
        if (AppSettings.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = AppSettings.TargetFrameRate;
            _backend.SetTargetFrameRate(_appliedFrameRate);
        }
        if (Display.PendingResolution is { } r)
        {
            Display.PendingResolution = null;
            _backend.SetResolution(r.Width, r.Height, r.FullScreen);
        }
    }

    private void ForwardFocusAndPause()
    {
        bool focused = _backend.IsFocused;
        if (focused != AppSettings.IsFocused)
        {
            AppSettings.IsFocused = focused;
            World.SendApplicationFocus(focused);
        }
        bool paused = _backend.IsPaused;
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
        _fixedAccumulator += EngineTime.DeltaTime;
        int steps = 0;
        EngineTime.InFixedStep = true;
        try
        {
            while (_fixedAccumulator >= step - 1e-6 && steps < MaxFixedStepsPerFrame)
            {
                _fixedAccumulator -= step;
                steps++;
                World.RunFixedUpdate();
            }
        }
        finally
        {
            EngineTime.InFixedStep = false;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > step) _fixedAccumulator = 0;
    }
}
