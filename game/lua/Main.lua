-- Run by the shell once the content is ready; the shell then calls Main().

local function registerBundles()
    local helper = Framework and Framework.Utility and Framework.Utility.LuaHelper
    if helper == nil then
        return
    end
    -- The game's own folders live in their own Lua bundles; Logic/GameManager is read right after Main.
    helper.GetLuaManager():AddBundle("lua_logic")
    helper.GetLuaManager():AddBundle("lua_view")
end

function Main()
    registerBundles()
    Framework.Utility.Util.Log("Main: quenmoor started")
end
