-- Every coroutine the state can reach (from the registry, through tables, metatables, upvalues and the
-- stacks of other coroutines), each handed to apply once. Lua 5.1 keeps hooks per coroutine: this is how the
-- coroutines that already exist get a hook that changed.
local apply = ...
local getupvalue, getlocal, getinfo, getmetatable, type, pairs = debug.getupvalue, debug.getlocal, debug.getinfo, debug.getmetatable or getmetatable, type, pairs
local getregistry = debug.getregistry

local T = {}

function T.walk()
    local seen, queue, n = {}, {}, 0
    local function visit(v)
        local t = type(v)
        if (t == "table" or t == "function" or t == "thread" or t == "userdata") and not seen[v] then
            seen[v] = true
            n = n + 1
            queue[n] = v
        end
    end
    visit(getregistry and getregistry() or _G)
    visit(_G)
    local i = 0
    while i < n do
        i = i + 1
        local v = queue[i]
        queue[i] = nil
        local t = type(v)
        if t == "table" then
            for k, x in pairs(v) do visit(k) visit(x) end
            visit(getmetatable(v))
        elseif t == "function" then
            local u = 1
            while true do
                local name, x = getupvalue(v, u)
                if name == nil then break end
                visit(x)
                u = u + 1
            end
        elseif t == "userdata" then
            visit(getmetatable(v))
        elseif t == "thread" then
            apply(v)
            local level = 0
            while getinfo(v, level, "f") ~= nil do
                visit(getinfo(v, level, "f").func)
                local l = 1
                while true do
                    local name, x = getlocal(v, level, l)
                    if name == nil then break end
                    visit(x)
                    l = l + 1
                end
                level = level + 1
            end
        end
    end
end

return T
