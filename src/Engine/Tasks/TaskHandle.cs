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

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>The routine's name as its author wrote it ("GameManager.OnUpdateResource").</summary>
    public string Name => NameOf(Routine);

    /// <summary>Raised on the main thread when a routine ends by an exception (after the log entry).</summary>
    public static event Action<TaskHandle>? Failed
    {
        add => GameHost.Current.Tasks.Failed += value;
        remove => GameHost.Current.Tasks.Failed -= value;
    }

    internal static void RaiseFailed(TaskHandle handle) => GameHost.Current.Tasks.Failed?.Invoke(handle);

    internal static string NameOf(IEnumerator routine)
    {
        Type type = routine.GetType();
        string name = type.Name;
        // Iterator methods compile to a nested type named "<Method>d__N".
        if (name.StartsWith('<') && name.IndexOf('>') is > 1 and int close && type.DeclaringType is { } owner)
            return owner.Name + "." + name[1..close];
        return name;
    }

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
