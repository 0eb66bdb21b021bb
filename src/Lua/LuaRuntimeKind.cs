namespace Quenmoor.Lua;

public enum LuaRuntimeKind
{
    /// <summary>The reference interpreter, Lua 5.1.</summary>
    Lua51,
    /// <summary>LuaJIT 2.1 behind the same C API.</summary>
    LuaJit,
}
