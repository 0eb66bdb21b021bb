using System.Collections;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tasks;

internal enum TaskWait
{
    None,
    Frame,
    EndOfFrame,
    GameTime,
    RealTime,
    Operation,
    Task,
}

/// <summary>A running step-wise task; yield it from another task to wait for its end.</summary>
public sealed class TaskHandle
{
    internal readonly IEnumerator Routine;
    internal TaskWait Wait;
    internal int WaitFrame;
    internal double WaitUntil;
    internal AsyncOperation? WaitOperation;
    internal TaskHandle? WaitTask;

    internal TaskHandle(ScriptComponent? owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public ScriptComponent? Owner { get; }

    /// <summary>True once the routine has finished, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        Wait = TaskWait.None;
        WaitOperation = null;
        WaitTask = null;
    }
}
