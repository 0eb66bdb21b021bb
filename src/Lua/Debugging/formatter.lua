-- A readable dump of a value: tables nested to a depth, keys in a stable order, a table met again on the
-- way down marked as a cycle instead of followed.
local format, tostring, type, pairs, sort, concat, rep = string.format, tostring, type, pairs, table.sort, table.concat, string.rep
local getmetatable, rawget = getmetatable, rawget

local F = {}

local function scalar(v)
    if type(v) == "string" then return format("%q", v) end
    return tostring(v)
end

local function keyorder(a, b)
    local ta, tb = type(a), type(b)
    if ta ~= tb then return ta == "number" or (tb ~= "number" and ta < tb) end
    if ta == "number" or ta == "string" then return a < b end
    return tostring(a) < tostring(b)
end

local function keytext(k)
    if type(k) == "string" and k:match("^[%a_][%w_]*$") then return k end
    return "[" .. scalar(k) .. "]"
end

local function dump(v, depth, indent, path)
    if type(v) ~= "table" then return scalar(v) end
    if path[v] then return "<cycle: " .. tostring(v) .. ">" end
    local mt = getmetatable(v)
    if mt ~= nil and type(mt) == "table" and rawget(mt, "__tostring") ~= nil then return tostring(v) end
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    if #keys == 0 then return "{}" end
    if depth <= 0 then return "{...} (" .. #keys .. " entries)" end
    sort(keys, keyorder)
    path[v] = true
    local inner = indent .. "  "
    local lines = {}
    for i, k in ipairs(keys) do
        lines[i] = inner .. keytext(k) .. " = " .. dump(v[k], depth - 1, inner, path)
    end
    path[v] = nil
    return "{\n" .. concat(lines, ",\n") .. "\n" .. indent .. "}"
end

function F.format(v, depth)
    return dump(v, tonumber(depth) or 3, "", {})
end

F.scalar = scalar

return F
