-- Runtime internals: error handler, loader hooks and the metatables of bound types.
local rt = ...
local error, tostring, type, setmetatable = error, tostring, type, setmetatable
local traceback = debug and debug.traceback

local getinfo = debug and debug.getinfo
local find, sub = string.find, string.sub

-- "FILE:LINE: " of the innermost Lua frame below the handler: LuaJIT's "stack overflow" comes without one.
local function where()
    if getinfo == nil then return "" end
    for level = 3, 40 do
        local info = getinfo(level, "Sl")
        if info == nil then break end
        if info.what ~= "C" and (info.currentline or 0) > 0 then return info.short_src .. ":" .. info.currentline .. ": " end
    end
    return ""
end

-- The error handler of every call the host makes. An error that was raised below a managed frame (a callback
-- called by a bound method) brings the frames that led to it; they come first, then the frames above.
function rt.traceback(e)
    -- a debugger attached sees the error first, where it happened
    local onerror = rt.onerror
    if onerror ~= nil then onerror(e) end
    if type(e) ~= "string" then e = tostring(e) end
    if e == "stack overflow" then e = where() .. e end
    if not traceback then return e end
    local tb = traceback(e, 2)
    local inner = rt.innertrace(e)
    if inner ~= nil then
        local at = find(tb, "\nstack traceback:", 1, true)
        if at ~= nil then
            tb = sub(tb, 1, at - 1) .. "\n" .. inner .. "\n\t(through the host)" .. sub(tb, at + #"\nstack traceback:")
        end
    end
    return tb
end

-- print goes to the host's log, in order with everything else the host writes, not to standard output.
local write, select, concat = rt.print, select, table.concat
print = function(...)
    local parts = {}
    for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
    write(concat(parts, "\t"))
end

local load = rt.load
loadfile = function(name) return load(name) end
dofile = function(name)
    local f, e = load(name)
    if not f then error(e, 0) end
    return f()
end
table.insert(package.loaders, 2, function(name)
    local file = (name:gsub("%.lua$", ""):gsub("%.", "/"))
    local f, e, where = load(file)
    if f then return f end
    return "\n\t" .. (where or e)
end)

-- In bundle mode files come from the bundles only: the search paths and C modules on disk are not consulted.
local bundlemode = rt.bundlemode
for i = 3, #package.loaders do
    local disk = package.loaders[i]
    package.loaders[i] = function(name)
        if bundlemode() then return nil end
        return disk(name)
    end
end
local loadlib = package.loadlib
package.loadlib = function(path, init)
    if bundlemode() then return nil, "C libraries are not loaded from disk in bundle mode (" .. tostring(path) .. ")", "open" end
    return loadlib(path, init)
end

local function missing(name, key)
    return "field or property '" .. tostring(key) .. "' does not exist in " .. name
end

local rawget, pairs = rawget, pairs

-- A Vector3 member crosses as three numbers; the table is made and read here, where it costs least.
local function vector3members(getters, setters, vget, vset, v3)
    for key, raw in pairs(vget) do
        getters[key] = function(obj)
            local x, y, z = raw(obj)
            return setmetatable({ x = x, y = y, z = z }, v3)
        end
    end
    for key, raw in pairs(vset) do
        local checked = setters[key]
        setters[key] = function(obj, v)
            if type(v) == "table" then
                local x, y, z = rawget(v, "x"), rawget(v, "y"), rawget(v, "z")
                if type(x) == "number" and type(y) == "number" and type(z) == "number" then return raw(obj, x, y, z) end
            end
            -- Anything else goes the checked way, which refuses it with its own message.
            return checked(obj, v)
        end
    end
end

function rt.makemeta(name, methods, getters, setters, eq, gc, tostr, geti, seti, len, vget, vset, v3, getk)
    if vget ~= nil then vector3members(getters, setters, vget, vset, v3) end
    local mt = {}
    mt.__index = function(obj, key)
        if geti ~= nil and type(key) == "number" then return geti(obj, key) end
        local m = methods[key]
        if m ~= nil then return m end
        local g = getters[key]
        if g ~= nil then return g(obj) end
        if getk ~= nil then return getk(obj, key) end
        error(missing(name, key), 2)
    end
    mt.__newindex = function(obj, key, value)
        if seti ~= nil and type(key) == "number" then seti(obj, key, value) return end
        local s = setters[key]
        if s ~= nil then s(obj, value) return end
        if getters[key] ~= nil then error("property '" .. tostring(key) .. "' of " .. name .. " is read-only", 2) end
        error(missing(name, key), 2)
    end
    mt.__len = len
    mt.__eq = eq
    mt.__gc = gc
    mt.__tostring = tostr
    mt.__name = name
    return mt
end

function rt.maketype(name, statics, getters, setters)
    return setmetatable(statics, {
        __index = function(_, key)
            local g = getters[key]
            if g ~= nil then return g() end
            error(missing(name, key), 2)
        end,
        __newindex = function(_, key, value)
            local s = setters[key]
            if s ~= nil then s(value) return end
            if getters[key] ~= nil then error("property '" .. tostring(key) .. "' of " .. name .. " is read-only", 2) end
            error(missing(name, key), 2)
        end,
        __tostring = function() return name end,
    })
end

-- A global type's table before its first use: the first read, write or tostring builds the type into this very
-- table, so every reference a script took before stays the type's table.
local getmetatable, rawset, next = getmetatable, rawset, next
function rt.makestub(build)
    local t = {}
    local function fill()
        local real = build()
        setmetatable(t, nil)
        for k, v in next, real do rawset(t, k, v) end
        return setmetatable(t, getmetatable(real))
    end
    return setmetatable(t, {
        __index = function(_, key) return fill()[key] end,
        __newindex = function(_, key, value) fill()[key] = value end,
        __tostring = function() return tostring(fill()) end,
    })
end

-- A namespace table asks the binder for a type the first time a name is missing from it.
function rt.makenamespace(t, resolve)
    local mt = getmetatable(t)
    if mt == nil then mt = {} setmetatable(t, mt) end
    local previous = mt.__index
    mt.__index = function(self, key)
        local v = resolve(self, key)
        if v ~= nil then return v end
        if type(previous) == "function" then return previous(self, key) end
        if type(previous) == "table" then return previous[key] end
        return nil
    end
    return t
end

return rt
