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
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<AsyncOperation>? _completed;

    protected void RaiseCompleted()
    {
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>An operation completed by its owner on the main thread.</summary>
public class ManualAsyncOperation : AsyncOperation
{
    private bool _done;
    private float _progress;

    public override bool IsDone => _done;

    public override float Progress => _done ? 1f : _progress;

    public void Report(float progress) => _progress = Math.Clamp(progress, 0f, 1f);

    public void Complete()
    {
        if (_done) return;
        _done = true;
        RaiseCompleted();
    }
}
