-- Coroutines that wait: coroutine.start(f, ...), coroutine.wait(seconds), coroutine.step(frames),
-- coroutine.stop(co). Waiting ones are resumed by the frame beats (Update, before its handlers).
local rt = ...
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local report, traceback = rt.report, debug and debug.traceback

local waiting = {}   -- co -> { seconds = s } or { frames = n }
local order = {}     -- coroutines in the order they started waiting
local stopped = setmetatable({}, { __mode = "k" })

local function run(co, ...)
    local ok, err = resume(co, ...)
    if not ok then
        -- a debugger attached sees the failed coroutine first, its stack still as the error left it
        local onerror = rt.onerrorin
        if onerror ~= nil then onerror(co, err) end
        report("coroutine: " .. (traceback and traceback(co, tostring(err)) or tostring(err)))
    end
    return ok, err
end

function coroutine.start(f, ...)
    local co = create(f)
    run(co, ...)
    return co
end

local function current(what)
    local co = running()
    if co == nil then error(what .. " must be called inside a coroutine", 3) end
    return co
end

local function park(co, entry)
    if waiting[co] == nil then order[#order + 1] = co end
    waiting[co] = entry
    return yield()
end

function coroutine.wait(seconds, co)
    co = co or current("coroutine.wait")
    return park(co, { seconds = tonumber(seconds) or 0 })
end

function coroutine.step(frames, co)
    co = co or current("coroutine.step")
    return park(co, { frames = math.max(1, tonumber(frames) or 1) })
end

function coroutine.stop(co)
    if co == nil then return end
    stopped[co] = true
    waiting[co] = nil
end

function rt.tickcoroutines(dt)
    local current_order = order
    order = {}
    local due = {}
    for _, co in ipairs(current_order) do
        local entry = waiting[co]
        if entry ~= nil and not stopped[co] then
            if entry.seconds ~= nil then
                entry.seconds = entry.seconds - dt
                if entry.seconds <= 0 then due[#due + 1] = co else order[#order + 1] = co end
            else
                entry.frames = entry.frames - 1
                if entry.frames <= 0 then due[#due + 1] = co else order[#order + 1] = co end
            end
        end
    end
    for _, co in ipairs(due) do
        waiting[co] = nil
        if not stopped[co] and status(co) == "suspended" then run(co) end
    end
end

function rt.waitingcount()
    local n = 0
    for _ in pairs(waiting) do n = n + 1 end
    return n
end

local update, lateupdate, fixedupdate = UpdateBeat, LateUpdateBeat, FixedUpdateBeat
function rt.update(dt, unscaled)
    rt.tickcoroutines(dt)
    update(dt, unscaled)
end
function rt.lateupdate() lateupdate() end
function rt.fixedupdate(dt) fixedupdate(dt) end
return rt
