namespace Quenmoor.Engine.Tasks;

/// <summary>Work that finishes later; a task that yields one resumes after it is done.</summary>
public abstract class AsyncOperation
{
    public abstract bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    public abstract float Progress { get; }

    /// <summary>Raised on the main thread when the operation completes (at once if it already has).</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    private Action<AsyncOperation>? m_Completed;

    protected void RaiseCompleted()
    {
        Action<AsyncOperation>? handlers = m_Completed;
        m_Completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>An operation completed by its owner on the main thread.</summary>
public class ManualAsyncOperation : AsyncOperation
{
    private bool m_Done;
    private float m_Progress;

    public override bool IsDone => m_Done;

    public override float Progress => m_Done ? 1f : m_Progress;

    public void Report(float progress) => m_Progress = Math.Clamp(progress, 0f, 1f);

    public void Complete()
    {
        if (m_Done) return;
        m_Done = true;
        RaiseCompleted();
    }
}
