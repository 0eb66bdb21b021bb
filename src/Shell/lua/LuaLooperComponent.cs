/*
 * Passes the engine's update, late-update and fixed-update calls to the Lua looper made by Attach,
 * and does nothing while none is attached or its state is disposed.
 */
using Quenmoor.Engine;
using Quenmoor.Engine.Scene;
using Quenmoor.Lua;

namespace Framework;

/// <summary>Drives a state's beat events from the engine's frame.</summary>
public sealed class LuaLooperComponent : ScriptComponent
{
    private LuaLooper? m_Looper;

    public LuaLooper? Looper => m_Looper;

    public void Attach(LuaState state)
    {
        // The previous looper goes first, so attaching again never leaves two driven by one
        // component.
        m_Looper?.Dispose();
        m_Looper = new LuaLooper(state);
    }

    protected override void Update()
    {
        if (m_Looper is { State.IsDisposed: false }) m_Looper.Update(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (m_Looper is { State.IsDisposed: false }) m_Looper.LateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (m_Looper is { State.IsDisposed: false }) m_Looper.FixedUpdate(EngineTime.FixedDeltaTime);
    }

    protected override void OnDestroy()
    {
        // When the state was disposed earlier, only the reference is dropped.
        if (m_Looper is { State.IsDisposed: false }) m_Looper.Dispose();
        m_Looper = null;
    }
}
