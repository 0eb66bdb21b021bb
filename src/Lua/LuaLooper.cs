namespace Quenmoor.Lua;

/// <summary>
/// Feeds the Lua beat events from the host's frame: "UpdateBeat" (frame time, unscaled frame time),
/// "LateUpdateBeat" and "FixedUpdateBeat" (fixed step). Waiting coroutines resume on Update, before
/// the UpdateBeat handlers. A failing handler is logged and the others still run.
/// </summary>
public sealed class LuaLooper : IDisposable
{
    private readonly LuaFunction m_update;
    private readonly LuaFunction m_lateUpdate;
    private readonly LuaFunction m_fixedUpdate;
    private readonly LuaFunction m_waitingCount;

    public LuaLooper(LuaState state)
    {
        State = state;
        m_update = state.RuntimeFunction("update");
        m_lateUpdate = state.RuntimeFunction("lateupdate");
        m_fixedUpdate = state.RuntimeFunction("fixedupdate");
        m_waitingCount = state.RuntimeFunction("waitingcount");
    }

    public LuaState State { get; }

    public int FrameCount { get; private set; }

    /// <summary>Coroutines waiting for a time or a number of frames.</summary>
    public int WaitingCoroutines => m_waitingCount.Invoke<int>();

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        FrameCount++;
        m_update.Call(deltaTime, unscaledDeltaTime);
    }

    public void LateUpdate() => m_lateUpdate.Call();

    public void FixedUpdate(float fixedDeltaTime) => m_fixedUpdate.Call(fixedDeltaTime);

    public void Dispose()
    {
        m_update.Dispose();
        m_lateUpdate.Dispose();
        m_fixedUpdate.Dispose();
        m_waitingCount.Dispose();
    }
}
