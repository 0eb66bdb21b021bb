-- Events that scripts subscribe to with :Add(func, self) and leave with :Remove(func, self).
-- Handlers added while an event runs start with its next run; removed ones stop at once.
-- A failing handler is reported and the others still run.
local rt = ...
local xpcall, setmetatable, unpack, select, report, traceback = xpcall, setmetatable, unpack, select, rt.report, rt.traceback

local Event = {}
Event.__index = Event

local function new(name)
    return setmetatable({ name = name or "event", list = {}, running = 0, dirty = false }, Event)
end

-- Arguments of the dispatch in progress; handlers read them through their runner closure,
-- since xpcall in Lua 5.1 passes no arguments on.
local args, argn = {}, 0

function Event:Add(func, obj)
    if type(func) ~= "function" then error("Event:Add expects a function", 2) end
    local h = { func = func, obj = obj }
    if obj ~= nil then
        h.run = function() return func(obj, unpack(args, 1, argn)) end
    else
        h.run = function() return func(unpack(args, 1, argn)) end
    end
    local list = self.list
    list[#list + 1] = h
end

function Event:Remove(func, obj)
    local list = self.list
    for i = 1, #list do
        local h = list[i]
        if not h.removed and h.func == func and h.obj == obj then
            h.removed = true
            if self.running > 0 then self.dirty = true else table.remove(list, i) end
            return true
        end
    end
    return false
end

function Event:Count()
    local n = 0
    for _, h in ipairs(self.list) do if not h.removed then n = n + 1 end end
    return n
end

function Event:Clear()
    for _, h in ipairs(self.list) do h.removed = true end
    if self.running > 0 then self.dirty = true else self.list = {} end
end

local function compact(self)
    local kept = {}
    for _, h in ipairs(self.list) do if not h.removed then kept[#kept + 1] = h end end
    self.list = kept
    self.dirty = false
end

function Event:__call(...)
    local list = self.list
    local n = #list
    if n == 0 then return end
    local saved, savedn = args, argn
    args, argn = { ... }, select("#", ...)
    self.running = self.running + 1
    for i = 1, n do
        local h = list[i]
        if not h.removed then
            local ok, err = xpcall(h.run, traceback)
            if not ok then report(self.name .. ": " .. tostring(err)) end
        end
    end
    self.running = self.running - 1
    args, argn = saved, savedn
    if self.running == 0 and self.dirty then compact(self) end
end

Event.New = new
setmetatable(Event, { __call = function(_, name) return new(name) end })
_G.Event = Event

UpdateBeat = new("UpdateBeat")
LateUpdateBeat = new("LateUpdateBeat")
FixedUpdateBeat = new("FixedUpdateBeat")
rt.Event = Event
return rt
