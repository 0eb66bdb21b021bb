namespace Quenmoor.Lua.Tests;

/// <summary>The Lua runtime's process state put back before and after each test, as a new process would find it; no engine.</summary>
public abstract class LuaTestHost : IDisposable
{
    protected LuaTestHost() => LuaRuntime.ResetProcessState();

    public virtual void Dispose()
    {
        LuaRuntime.ResetProcessState();
        GC.SuppressFinalize(this);
    }
}
