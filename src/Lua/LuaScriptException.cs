namespace Quenmoor.Lua;

/// <summary>A Lua error that reached managed code: the Lua message and the Lua traceback at the point of the error.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string luaTraceback)
        : base(luaTraceback.Length == 0 ? luaMessage : luaMessage + "\n" + luaTraceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as Lua reported it (with the position prefix Lua adds).</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the Lua frames, or empty when none was taken.</summary>
    public string LuaTraceback { get; }

    internal static LuaScriptException FromHandlerResult(string text)
    {
        const string marker = "\nstack traceback:";
        int at = text.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, string.Empty) : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
