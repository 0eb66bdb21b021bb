namespace Quenmoor.Lua;

/// <summary>
/// Feeds the Lua beat events from the host's frame: "UpdateBeat" (frame time, unscaled frame time),
/// "LateUpdateBeat" and "FixedUpdateBeat" (fixed step). Waiting coroutines resume on Update, before
/// the UpdateBeat handlers. A failing handler is logged and the others still run.
/// </summary>
public sealed class LuaLooper : IDisposable
{
    private readonly LuaFunction _update;
    private readonly LuaFunction _lateUpdate;
    private readonly LuaFunction _fixedUpdate;
    private readonly LuaFunction _waitingCount;

    public LuaLooper(LuaState state)
    {
        State = state;
        _update = state.RuntimeFunction("update");
        _lateUpdate = state.RuntimeFunction("lateupdate");
        _fixedUpdate = state.RuntimeFunction("fixedupdate");
        _waitingCount = state.RuntimeFunction("waitingcount");
    }

    public LuaState State { get; }

    public int FrameCount { get; private set; }

    /// <summary>Coroutines waiting for a time or a number of frames.</summary>
    public int WaitingCoroutines => _waitingCount.Invoke<int>();

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        FrameCount++;
        _update.Call(deltaTime, unscaledDeltaTime);
    }

    public void LateUpdate() => _lateUpdate.Call();

    public void FixedUpdate(float fixedDeltaTime) => _fixedUpdate.Call(fixedDeltaTime);

    public void Dispose()
    {
        _update.Dispose();
        _lateUpdate.Dispose();
        _fixedUpdate.Dispose();
        _waitingCount.Dispose();
    }
}
