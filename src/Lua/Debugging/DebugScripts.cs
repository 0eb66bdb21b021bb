/*
 * Turns a Lua script embedded in the assembly into a module table that C# code can hold. Load
 * reads the resource, compiles it, runs the chunk with the given callbacks as its arguments and
 * wraps the table it returns; Function then picks that table's functions by name. A missing
 * resource, a script error, a result that is no table or a missing function ends in an exception.
 */
using Quenmoor.Lua.Interop;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Debugging;

/// <summary>Runs the debugging tools' Lua scripts, each a chunk that answers its module table.</summary>
internal static class DebugScripts
{
    public static LuaTable Load(LuaState state, string script, params LuaCallback[] arguments)
    {
        int top = state.BeginCall();
        IntPtr l = state.L;
        try
        {
            byte[] source = Read(script);
            // The leading "@" is Lua's mark for a chunk named after a file, so error messages show
            // quenmoor/debugger.lua and a line.
            int status = LuaState.Load(l, source, "@quenmoor/" + script);
            if (status != 0) throw LuaState.PopError(l);
            // Pushed above the compiled chunk, the callbacks reach the script in order as its
            // "..." values.
            foreach (LuaCallback argument in arguments) state.PushCallback(argument);
            state.CallOrThrow(arguments.Length, 1, top + 1);
            if (LuaApi.lua_type(l, -1) != LuaApi.LUA_TTABLE) throw new InvalidOperationException($"the Lua script {script} answered no module table");
            return new LuaTable(state, state.NewReference());
        }
        finally
        {
            state.EndCall(top);
        }
    }

    private static byte[] Read(string name)
    {
        using Stream stream = typeof(DebugScripts).Assembly.GetManifestResourceStream("Quenmoor.Lua.Debugging." + name)
            ?? throw new InvalidOperationException($"the Lua script {name} is missing from the assembly");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>The function field <paramref name="name"/> of a module table.</summary>
    public static LuaFunction Function(LuaTable module, string name) =>
        module.Get<LuaFunction>(name) ?? throw new InvalidOperationException($"the Lua debugging module has no function {name}");
}
