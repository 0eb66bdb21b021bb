namespace Quenmoor.Engine.Tasks;

/// <summary>The running game's step-wise tasks, owned by the host: those waiting for a time, a frame or an operation, those waiting for the end of the frame, and those running now.</summary>
internal sealed class TaskState
{
    public List<TaskHandle> Waiting = new();
    public List<TaskHandle> WaitingSpare = new();
    public List<TaskHandle> EndOfFrame = new();
    public List<TaskHandle> EndOfFrameSpare = new();
    public readonly List<TaskHandle> Running = new();

    /// <summary>Called when a task ends in an exception.</summary>
    public Action<TaskHandle>? Failed;
}
