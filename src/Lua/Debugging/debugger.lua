-- The debugger's Lua side: breakpoints, stepping and the inspection of a stopped thread. The host's C line
-- hook calls handler(line, pausing) for lines that hold a breakpoint somewhere, or for every line while
-- stepping; wait(reason, text) hands control to the host until it answers how to go on. While waiting, the
-- host calls inspect(...) on the stopped thread. Levels passed between functions count from the caller.
local wait, everyline = ...
local getinfo, getlocal, getupvalue = debug.getinfo, debug.getlocal, debug.getupvalue
local type, tostring, pairs, pcall, setmetatable, getfenv, setfenv = type, tostring, pairs, pcall, setmetatable, getfenv, setfenv
local format, sort = string.format, table.sort
local loadstring = loadstring or load

local D = {}
local breakpoints = {}      -- source ("@Logic/GameManager.lua") -> { [line] = true | condition }
local mode, stepdepth = nil, 0
-- The line instance the game stopped on last: a call on it returns to the same line, which Lua reports again,
-- and that is not a new line to stop on.
local leaving = nil
local stopped = false
local pendingpause = false
local breakonerror = false
local refs, nextref = {}, 0
local stop
local stoppedin = nil     -- a coroutine that failed: the frames to show are its own, not the running thread's

local function depth(level)
    local d = 0
    while getinfo(level + d + 1, "l") ~= nil do d = d + 1 end
    return d
end

local function steppable(source)
    return source:sub(1, 1) == "@" and source:sub(1, 10) ~= "@quenmoor/"
end

-- A frame is named by a handle that stays right however deep the inspecting code runs: on the running thread
-- by its place counted from the bottom of the stack, on a stopped coroutine by its level there.

-- The handle of the frame at `level`, counted from the caller of here.
local function here(level)
    local n = level + 1
    while getinfo(n + 1, "l") ~= nil do n = n + 1 end
    return { b = n - level }
end

-- The level of the running thread's frame b, counted from the caller of lvl.
local function lvl(b)
    local n = 2
    while getinfo(n + 1, "l") ~= nil do n = n + 1 end
    return n - b
end

-- No tail calls here: LuaJIT would drop this frame, and the level would count from somewhere else.
local function finfo(f, what)
    if f.co ~= nil then return getinfo(f.co, f.level, what) end
    local info = getinfo(lvl(f.b), what)
    return info
end

local function flocal(f, i)
    if f.co ~= nil then return getlocal(f.co, f.level, i) end
    local name, value = getlocal(lvl(f.b), i)
    return name, value
end

-- An environment that reads the frame's locals and upvalues first, then the function's globals.
local function frameenv(f)
    local info = finfo(f, "f")
    local func = info and info.func
    local values, known = {}, {}
    if func ~= nil then
        local i = 1
        while true do
            local name, value = getupvalue(func, i)
            if name == nil then break end
            values[name], known[name] = value, true
            i = i + 1
        end
    end
    local i = 1
    while true do
        local name, value = flocal(f, i)
        if name == nil then break end
        if name:sub(1, 1) ~= "(" then values[name], known[name] = value, true end
        i = i + 1
    end
    local globals = (func ~= nil and type(func) == "function" and getfenv(func)) or _G
    return setmetatable({}, {
        __index = function(_, k) if known[k] then return values[k] end return globals[k] end,
        __newindex = function(_, k, v) if known[k] then values[k] = v else globals[k] = v end end,
    })
end

local function compile(expression)
    local f = loadstring("return " .. expression, "=(evaluate)")
    if f ~= nil then return f end
    local g, err = loadstring(expression, "=(evaluate)")
    return g, err
end

-- ok, value or false, message; a frame nil evaluates among the globals.
local function evaluate(expression, frame)
    local f, err = compile(expression)
    if f == nil then return false, err end
    setfenv(f, frame ~= nil and frameenv(frame) or _G)
    return pcall(f)
end

local function wanteveryline()
    everyline(mode ~= nil or leaving ~= nil or pendingpause)
end

local function resume(action, d, source, line)
    mode = nil
    if action == "next" then mode, stepdepth = "over", d
    elseif action == "stepIn" then mode = "in"
    elseif action == "stepOut" then mode, stepdepth = "out", d
    end
    leaving = { depth = d, source = source, line = line }
    wanteveryline()
end

function D.handler(line, pausing)
    if stopped then return end
    local info = getinfo(2, "S")
    if info == nil then return end
    local source = info.source
    local reason
    if leaving ~= nil then
        local d = depth(2)
        if d == leaving.depth and line == leaving.line and source == leaving.source then return end
        if d <= leaving.depth then
            leaving = nil
            wanteveryline()
        end
    end
    if pausing or pendingpause then
        -- a pause lands on the game's own code, not inside the runtime
        pendingpause = not steppable(source)
        if not pendingpause then reason = "pause" end
    end
    -- a step that ends on a line with a breakpoint is reported as the step it was
    if reason == nil and mode ~= nil and steppable(source) then
        if mode == "in" then
            reason = "step"
        else
            local d = depth(2)
            if (mode == "over" and d <= stepdepth) or (mode == "out" and d < stepdepth) then reason = "step" end
        end
    end
    if reason == nil then
        local lines = breakpoints[source]
        local bp = lines and lines[line]
        if bp == true then
            reason = "breakpoint"
        elseif bp ~= nil then
            local ok, value = evaluate(bp, here(2))
            if ok and value then reason = "breakpoint" end
        end
    end
    if reason ~= nil then resume(stop(reason, ""), depth(2), source, line) end
end

function D.onerror(e)
    if not breakonerror or stopped then return end
    mode, leaving = nil, nil
    stop("exception", tostring(e))
    mode, leaving = nil, nil
    wanteveryline()
end

-- A coroutine of the runtime's failed: its stack is left as it was, so its frames can still be shown.
function D.onerrorin(co, e)
    if not breakonerror or stopped then return end
    mode, leaving = nil, nil
    stoppedin = co
    stop("exception", tostring(e))
    stoppedin = nil
    mode, leaving = nil, nil
    wanteveryline()
end

stop = function(reason, text)
    stopped = true
    refs, nextref = {}, 0
    local ok, action = pcall(wait, reason, text)
    refs = {}
    stopped = false
    if not ok then return "continue" end
    return action
end

function D.setbreakpoints(source, lines)
    local set = nil
    for line, condition in pairs(lines) do
        set = set or {}
        set[line] = (condition == "" or condition == true) and true or condition
    end
    breakpoints[source] = set
end

function D.setbreakonerror(on) breakonerror = on and true or false end

function D.clearstepping()
    mode, pendingpause, leaving = nil, false, nil
    wanteveryline()
end

-- A pause asked for while no game code runs stops between frames, with no Lua frame of the game's.
function D.stophere()
    if stopped then return "continue" end
    pendingpause = false
    local action = stop("pause", "")
    mode, leaving = nil, nil
    if action == "stepIn" or action == "next" then mode = "in" end
    wanteveryline()
    return action
end

-- Inspection of the stopped thread ------------------------------------------------------------------

local function newref(entry)
    nextref = nextref + 1
    refs[nextref] = entry
    return nextref
end

local function count(t)
    local n = 0
    for _ in pairs(t) do n = n + 1 end
    return n
end

local function text(v)
    local t = type(v)
    if t == "string" then return format("%q", v) end
    local ok, s = pcall(tostring, v)
    if not ok then s = "<" .. t .. ">" end
    if t == "table" then s = s .. " (" .. count(v) .. " entries)" end
    return s
end

local function variable(name, v)
    local ref = 0
    if type(v) == "table" then ref = newref({ table = v }) end
    return { name = tostring(name), value = text(v), type = type(v), variablesReference = ref }
end

local function keyorder(a, b)
    local ta, tb = type(a), type(b)
    if ta ~= tb then return ta == "number" or (tb ~= "number" and ta < tb) end
    if ta == "number" or ta == "string" then return a < b end
    return tostring(a) < tostring(b)
end

local function keyname(k)
    if type(k) == "string" then return k end
    return "[" .. text(k) .. "]"
end

local function internal(info)
    return info.what == "C" or info.source:sub(1, 10) == "@quenmoor/"
end

-- The stopped frames, innermost first, leading frames of the runtime's own left out.
local function userframes()
    local list = {}
    if stoppedin ~= nil then
        local l = 0
        while getinfo(stoppedin, l, "S") ~= nil and internal(getinfo(stoppedin, l, "S")) do l = l + 1 end
        while getinfo(stoppedin, l, "l") ~= nil do
            list[#list + 1] = { co = stoppedin, level = l }
            l = l + 1
        end
        return list
    end
    local s = 2
    while true do
        local info = getinfo(s, "f")
        if info == nil then return list end
        if info.func == stop then break end
        s = s + 1
    end
    local l = s + 1
    while true do
        local info = getinfo(l, "S")
        if info == nil then return list end
        if internal(info) then l = l + 1 else break end
    end
    local n = l
    while getinfo(n + 1, "l") ~= nil do n = n + 1 end
    for level = l, n do list[#list + 1] = { b = n - level + 1 } end
    return list
end

-- A function the host called by module and name is named so, not by the host's dispatcher's local.
local function dispatchedname(caller)
    local info = caller and finfo(caller, "S")
    if info == nil or info.source ~= "=[shell call]" then return nil end
    local m, f
    local i = 1
    while true do
        local name, value = flocal(caller, i)
        if name == nil then break end
        if name == "m" then m = value elseif name == "f" then f = value end
        i = i + 1
    end
    if type(f) ~= "string" then return nil end
    return type(m) == "string" and (m .. "." .. f) or f
end

local function callerof(f)
    if f.co ~= nil then return { co = f.co, level = f.level + 1 } end
    if f.b <= 1 then return nil end
    return { b = f.b - 1 }
end

local function frames(list)
    local out = {}
    for i, f in ipairs(list) do
        local info = finfo(f, "Sln")
        local name = dispatchedname(callerof(f)) or info.name
        if name == nil then name = info.what == "main" and "main chunk" or ("function at line " .. tostring(info.linedefined)) end
        out[i] = { name = name, source = info.source, line = info.currentline, what = info.what }
    end
    return out
end

local function locals(f)
    local list, index = {}, {}
    local i = 1
    while true do
        local name, value = flocal(f, i)
        if name == nil then break end
        if name:sub(1, 1) ~= "(" then
            local at = index[name] or (#list + 1)
            list[at], index[name] = { name, value }, at
        end
        i = i + 1
    end
    return list
end

local function upvalues(f)
    local list = {}
    local info = finfo(f, "f")
    if info == nil or info.func == nil then return list end
    local i = 1
    while true do
        local name, value = getupvalue(info.func, i)
        if name == nil then break end
        list[#list + 1] = { name, value }
        i = i + 1
    end
    return list
end

local function globals(f)
    local info = finfo(f, "f")
    local env = (info and type(info.func) == "function" and getfenv(info.func)) or _G
    local keys = {}
    for k in pairs(env) do keys[#keys + 1] = k end
    sort(keys, keyorder)
    local list = {}
    for i, k in ipairs(keys) do list[i] = { keyname(k), env[k] } end
    return list
end

local function entries(t)
    local keys = {}
    for k in pairs(t) do keys[#keys + 1] = k end
    sort(keys, keyorder)
    local list = {}
    for i, k in ipairs(keys) do list[i] = { keyname(k), t[k] } end
    local mt = getmetatable(t)
    if mt ~= nil then list[#list + 1] = { "[metatable]", mt } end
    return list
end

-- inspect("stack") | inspect("scopes", frame) | inspect("variables", ref) | inspect("evaluate", expression, frame)
function D.inspect(command, a, b)
    local list = userframes()
    if command == "stack" then return frames(list) end
    if command == "scopes" then
        local f = list[a]
        if f == nil then return {} end
        return {
            { name = "Locals", variablesReference = newref({ list = locals(f) }) },
            { name = "Upvalues", variablesReference = newref({ list = upvalues(f) }) },
            { name = "Globals", variablesReference = newref({ list = globals(f) }), expensive = true },
        }
    end
    if command == "variables" then
        local entry = refs[a]
        if entry == nil then return {} end
        local vars = entry.list or entries(entry.table)
        local out = {}
        for i, pair in ipairs(vars) do out[i] = variable(pair[1], pair[2]) end
        return out
    end
    if command == "evaluate" then
        local ok, value = evaluate(a, list[b])
        if not ok then return { error = tostring(value) } end
        return variable("result", value)
    end
    return {}
end

-- Evaluation while nothing is stopped: among the globals.
function D.evaluate(expression)
    local ok, value = evaluate(expression, nil)
    if not ok then return { error = tostring(value) } end
    refs = {}
    return { name = "result", value = text(value), type = type(value), variablesReference = 0 }
end

return D
