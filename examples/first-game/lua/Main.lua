-- Read first, from the Lua bundle "lua" (the files at the top of lua/); the shell then calls Main().
function Main()
    -- Each folder under lua/ is a Lua bundle of its own (Logic/ is "lua_logic"): register it before its files
    -- are read. The shell reads Logic/GameManager right after Main returns.
    Framework.Utility.LuaHelper.GetLuaManager():AddBundle("lua_logic")
end
