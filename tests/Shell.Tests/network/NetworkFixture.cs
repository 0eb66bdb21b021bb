using System.Collections.Concurrent;
using System.Diagnostics;
using Framework;
using Framework.Core;
using Framework.Network;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Network;

/// <summary>
/// A network manager in an empty headless world, with the real "DispatchMessage" command and the calls
/// into Lua "Network" recorded in order, and the engine log captured.
/// </summary>
public abstract class NetworkTest : ShellStateTest
{
    public static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(20);

    private readonly ConcurrentQueue<LogEntry> _log = new();

    protected NetworkTest()
    {
        Singleton<Facade>.Instance.RegisterCommand(NotifyName.DispatchMessage, typeof(CmdSocketDispatch));
        NetworkLua.Override = (func, args) => LuaCalls.Add((func, args, EngineTime.FrameCount));
        Log.MessageReceived += OnLog;
        Manager = Singleton.GetInstance<NetworkManager>()!;
    }

    protected NetworkManager Manager { get; }

    /// <summary>Every call into Lua "Network": function, arguments, frame number.</summary>
    protected List<(string Func, object?[] Args, int Frame)> LuaCalls { get; } = new();

    protected IEnumerable<(int Id, string Text)> SocketEvents =>
        LuaCalls.Where(c => c.Func == "OnSocket").Select(c => ((int)c.Args[0]!, (string)c.Args[1]!));

    protected IEnumerable<string> Messages => SocketEvents.Where(e => e.Id == Protocal.Message).Select(e => e.Text);

    protected IEnumerable<LogEntry> LogEntries => _log;

    protected bool Logged(LogLevel level, string text) => _log.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    private void OnLog(LogEntry entry) => _log.Enqueue(entry);

    protected void Step() => Loop.Step(1f / 60f);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a frame cap or the wall-clock cap.</summary>
    protected int PumpUntil(Func<bool> done, string what, int maxFrames = 100_000)
    {
        var clock = Stopwatch.StartNew();
        for (int frames = 0; frames < maxFrames && clock.Elapsed < WallLimit; frames++)
        {
            if (done()) return frames;
            Step();
            Thread.Sleep(1);
        }
        Assert.Fail($"gave up waiting for {what} after {clock.Elapsed.TotalSeconds:F1} s");
        return -1;
    }

    /// <summary>Runs a few more frames to show that nothing else arrives.</summary>
    protected void PumpQuietly(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            Thread.Sleep(2);
        }
    }

    protected static T Await<T>(Task<T> task)
    {
        Assert.True(task.Wait(WallLimit), "a server-side wait timed out");
        return task.Result;
    }

    protected static bool Finished(Task task) => task.Wait(WallLimit);

    public override void Dispose()
    {
        if (Manager.IsAlive) SceneObject.Destroy(Manager.SceneObject);
        Step();
        Log.MessageReceived -= OnLog;
        base.Dispose();
    }
}
