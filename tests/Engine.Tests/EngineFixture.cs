/*
 * Gives engine tests a base class that collects log entries and steps the headless loop by hand,
 * and a script component that journals its lifecycle calls. Tests change input or scene state
 * first and then call Frames or StepUntil, since nothing advances until the loop is stepped.
 */
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Testing;

namespace Quenmoor.Engine.Tests;

/// <summary>Each test starts from the reset test host: an empty world with a headless loop; frames are stepped by hand.</summary>
public abstract class EngineFixture : TestHost
{
    protected readonly List<LogEntry> Logged = new();

    protected EngineFixture()
    {
        Log.MessageReceived += OnLog;
    }

    protected HeadlessBackend Backend => (HeadlessBackend)Loop.Backend;

    protected void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Loop.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, failing after a real-time bound.</summary>
    protected void StepUntil(Func<bool> done, double timeoutSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The bound uses a Stopwatch, so it still works when a test has put in a manual clock; the
        // short sleep gives background work time to finish.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"condition not met within {timeoutSeconds} s");
            Loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private void OnLog(LogEntry e)
    {
        // The lock lets lines logged from several threads be added without corrupting the list.
        lock (Logged) Logged.Add(e);
    }

    public override void Dispose()
    {
        // Unsubscribed before the base teardown, so lines logged during that teardown are not
        // collected.
        Log.MessageReceived -= OnLog;
        base.Dispose();
    }
}

/// <summary>Writes every hook it receives, as "name:Hook", to a shared journal.</summary>
public class Probe : ScriptComponent
{
    /// <summary>
    /// Static, so probes write into one list in call order. Nothing here empties it; a test that
    /// compares the whole journal has to clear it first.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string? Label;

    public Action<Probe>? OnUpdate;

    public Action<Probe>? OnAwakeHook;

    private void Note(string hook) => Journal.Add((Label ?? SceneObject.Name) + ":" + hook);

    protected override void Awake()
    {
        // The note comes before the callback, so entries that the callback causes follow this one
        // in the journal.
        Note("Awake");
        OnAwakeHook?.Invoke(this);
    }

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationQuit() => Note("Quit");

    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);

    protected override void OnApplicationFocus(bool focused) => Note("Focus:" + focused);
}
