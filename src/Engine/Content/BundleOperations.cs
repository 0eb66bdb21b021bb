using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Tasks;

namespace Quenmoor.Engine.Content;

/// <summary>Work done on a worker whose result appears on the main thread at the next frame boundary.</summary>
public abstract class WorkerOperation<T> : AsyncOperation where T : class
{
    private volatile bool _done;
    private T? _result;

    public override bool IsDone => _done;

    public override float Progress => _done ? 1f : 0f;

    /// <summary>The result once <see cref="IsDone"/>; null when the work failed (the failure is in the log).</summary>
    protected T? ResultValue => _result;

    internal void Start(Func<T?> work)
    {
        Action<Action> post = MainThread.PosterForThisRun();
        _ = Task.Run(() =>
        {
            T? result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                result = null;
            }
            post(() => Complete(result));
        });
    }

    internal void CompleteNow(T? result) => Complete(result);

    private void Complete(T? result)
    {
        _result = result;
        _done = true;
        RaiseCompleted();
    }
}

/// <summary>The opening of a content bundle; yields the bundle, or null when it could not be opened.</summary>
public sealed class BundleOpenOperation : WorkerOperation<ContentBundle>
{
    public ContentBundle? Bundle => ResultValue;
}

/// <summary>The load of one asset; yields the asset, or null when the bundle has no such asset.</summary>
public sealed class AssetLoadOperation : WorkerOperation<object>
{
    public object? Asset => ResultValue;
}
