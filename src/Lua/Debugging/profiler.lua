-- Sampling profiler: counts samples by call stack, written root first as "file:function;file:function".
-- LuaJIT samples with its own profiler (compiled code included); Lua 5.1 with the host's count hook, which
-- calls record() on the interrupted thread once per interval.
local start51, stop51 = ...
local getinfo, concat, floor, tostring = debug.getinfo, table.concat, math.floor, tostring
local counts, frames = {}, {}
local running = false
local jitprofile
if jit then
    local ok, p = pcall(require, "jit.profile")
    if ok then jitprofile = p end
end

local function add(stack, n)
    counts[stack] = (counts[stack] or 0) + n
end

-- Level 1 is this function, level 2 the one the hook interrupted.
local function record()
    local n = 0
    local level = 2
    while true do
        local info = getinfo(level, "Sn")
        if info == nil then break end
        if info.what ~= "C" then
            n = n + 1
            local source = info.source or "?"
            if source:sub(1, 1) == "@" then source = source:sub(2) end
            frames[n] = source .. ":" .. (info.name or (info.what == "main" and "main") or tostring(info.linedefined))
        end
        level = level + 1
    end
    if n == 0 then return end
    for i = 1, floor(n / 2) do frames[i], frames[n + 1 - i] = frames[n + 1 - i], frames[i] end
    add(concat(frames, ";", 1, n), 1)
end

local P = {}

function P.start(interval_us)
    if running then return end
    running = true
    if jitprofile then
        local ms = math.max(1, floor(interval_us / 1000 + 0.5))
        local function sample(thread, samples, vmstate)
            local stack = jitprofile.dumpstack(thread, "pF;", -100)
            if stack:sub(-1) == ";" then stack = stack:sub(1, -2) end
            -- A signal that came while no Lua ran is delivered at the next entry, in state C with one frame:
            -- that time belongs to the host, not to the function entered.
            if vmstate == "C" and not stack:find(";", 1, true) then return end
            add((stack:gsub("@", "")), samples)
        end
        -- An error here (out of memory under the host's limit) would have no protected call to go to.
        jitprofile.start("fi" .. ms, function(thread, samples, vmstate) pcall(sample, thread, samples, vmstate) end)
    else
        start51(record, interval_us)
    end
end

function P.stop()
    if not running then return end
    running = false
    if jitprofile then jitprofile.stop() else stop51() end
end

function P.running() return running end

-- The samples since the last take, as a flat list: stack, count, stack, count...
function P.take()
    local out, i = {}, 0
    for stack, n in pairs(counts) do
        out[i + 1], out[i + 2] = stack, n
        i = i + 2
    end
    counts = {}
    return out
end

return P
