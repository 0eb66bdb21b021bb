using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tasks;

namespace Quenmoor.Engine;

/// <summary>
/// The running game: the frame loop, the backend it draws with, the clock that times it, and the state of each
/// subsystem (frame time, input, screen, application switches, main-thread queue, tasks, tweens, scene, resources,
/// UI, immediate-mode GUI, log delivery, scene drawing, physics, render textures, platform facts, audio) that the
/// static classes the scripts name answer from. <see cref="Reset"/> replaces each with a new one; assemblies above
/// the engine add their own state with <see cref="RegisterReset"/>.
/// </summary>
public sealed class GameHost
{
    private static readonly List<Action> _resets = new();

    private GameHost()
    {
        Time = new FrameTime(Clock);
    }

    /// <summary>The process's one host.</summary>
    public static GameHost Current { get; } = new();

    /// <summary>What time-outs and the real-time clock count by: the system clock until <see cref="UseClock"/>, again after a reset.</summary>
    public TimeProvider Clock { get; private set; } = TimeProvider.System;

    /// <summary>Counts time by <paramref name="clock"/> from now on (a test's clock driven by hand); real time runs on from where it is.</summary>
    public void UseClock(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Time.Rebase(clock);
        Clock = clock;
    }

    /// <summary>The frame time <see cref="EngineTime"/> answers from.</summary>
    internal FrameTime Time { get; private set; }

    /// <summary>The switches <see cref="AppSettings"/> answers from.</summary>
    internal AppState App { get; private set; } = new();

    /// <summary>The screen <see cref="Display"/> answers from.</summary>
    internal ScreenState Screen { get; private set; } = new();

    /// <summary>The frame's input <see cref="Engine.Input"/> answers from.</summary>
    internal InputState Input { get; private set; } = new();

    /// <summary>The queue <see cref="MainThread"/> posts to and drains, and the thread it calls the main one.</summary>
    internal MainThreadState MainThreadWork { get; private set; } = new();

    /// <summary>The enabled cameras, renderers, lights and projectors, and the ambient light.</summary>
    internal SceneDrawState Drawing { get; private set; } = new();

    /// <summary>The physics settings <see cref="Physics.Rigidbody"/> answers from.</summary>
    internal Physics.PhysicsState Physics { get; private set; } = new();

    /// <summary>The immediate-mode GUI's focus, pointer blocks, scroll views and text layouts.</summary>
    internal ImmediateGui.GuiState Gui { get; private set; } = new();

    /// <summary>The step-wise tasks and who hears of one that failed.</summary>
    internal TaskState Tasks { get; private set; } = new();

    /// <summary>The tweens playing and the default ease.</summary>
    internal Tweens.TweenState Tweens { get; private set; } = new();

    /// <summary>The built-in resources' folder and cache.</summary>
    internal ResourceState Resources { get; private set; } = new();

    /// <summary>The scene loaded and its listeners.</summary>
    internal SceneState Scenes { get; private set; } = new();

    /// <summary>The canvases, the layout's state and the sprite atlases.</summary>
    internal UI.UIState UserInterface { get; private set; } = new();

    /// <summary>The platform facts <see cref="PlatformFacts"/> answers from.</summary>
    internal PlatformState Platform { get; set; } = new();

    /// <summary>The shared render textures and the temporary ones' pool.</summary>
    internal RenderTextureState RenderTextures { get; private set; } = new();

    /// <summary>The log entries waiting for the main thread's subscribers, and the subscribers.</summary>
    internal Diagnostics.MainThreadLogState LogDelivery { get; private set; } = new();

    /// <summary>The audio device <see cref="Audio.AudioOutput"/> plays through.</summary>
    internal Audio.IAudioDevice Audio { get; set; } = new Audio.SilentAudioDevice();

    /// <summary>The scene's root objects and the frame hooks of their components.</summary>
    internal WorldState Objects { get; private set; } = new();

    public EngineLoop? Loop { get; private set; }

    public IRenderBackend? Backend => Loop?.Backend;

    /// <summary>Starts the frame loop on <paramref name="backend"/>; the backend of a loop started before is closed, the scene stays.</summary>
    public EngineLoop Start(IRenderBackend backend)
    {
        Loop?.Close();
        Loop = new EngineLoop(backend);
        return Loop;
    }

    /// <summary>Adds a reset that runs with every <see cref="Reset"/>, after the scene is destroyed, in the order added.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (_resets) _resets.Add(reset);
    }

    /// <summary>
    /// Destroys every object, closes the backend and puts time, tasks, queued work, input, display, settings, scenes,
    /// resources, UI, platform facts and every registered part back as at start-up; the calling thread becomes the
    /// main thread, and time is counted by the system clock again.
    /// </summary>
    public void Reset()
    {
        EngineLoop? loop = Loop;
        Loop = null;
        // Every object is destroyed first, its hooks running against the state it lived in.
        World.DestroyAll();
        Objects = new WorldState();
        loop?.Close();
        Clock = TimeProvider.System;
        Tasks = new TaskState();
        Tweens = new Tweens.TweenState();
        MainThreadWork = new MainThreadState();
        Time = new FrameTime(Clock);
        Input = new InputState();
        Audio = new Audio.SilentAudioDevice();
        Screen = new ScreenState();
        App = new AppState();
        Scenes = new SceneState();
        Resources = new ResourceState();
        UserInterface = new UI.UIState();
        UI.UISystem.Reset();
        Gui = new ImmediateGui.GuiState();
        LogDelivery = new Diagnostics.MainThreadLogState();
        Drawing = new SceneDrawState();
        Physics = new Physics.PhysicsState();
        RenderTextures.Release();
        RenderTextures = new RenderTextureState();
        Platform = new PlatformState();
        Action[] resets;
        lock (_resets) resets = _resets.ToArray();
        // Every part is reset even when one fails, so one failure cannot leak the rest into the next run.
        List<Exception>? failures = null;
        foreach (Action reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
            }
        }
        if (failures is not null) throw new AggregateException("a registered reset failed", failures);
    }

    internal void Detach(EngineLoop loop)
    {
        if (Loop == loop) Loop = null;
    }
}
