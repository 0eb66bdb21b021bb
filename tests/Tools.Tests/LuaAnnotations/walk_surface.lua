-- Lists every name a fresh state offers scripts, one a line: the globals and, recursively, the tables reached
-- from them (a bound type's static properties too), less what Lua 5.1 and LuaJIT have themselves.
local stock = {}
for _, name in ipairs({
    "_G", "_VERSION", "assert", "collectgarbage", "dofile", "error", "gcinfo", "getfenv", "getmetatable", "ipairs",
    "load", "loadfile", "loadstring", "module", "newproxy", "next", "pairs", "pcall", "print", "rawequal", "rawget",
    "rawset", "require", "select", "setfenv", "setmetatable", "tonumber", "tostring", "type", "unpack", "xpcall",
    "package", "jit", "coroutine", "debug", "io", "math", "os", "string", "table", "bit",
}) do stock[name] = "library" end
local libraries = {
    coroutine = { "create", "resume", "running", "status", "wrap", "yield", "isyieldable" },
    debug = { "debug", "getfenv", "gethook", "getinfo", "getlocal", "getmetatable", "getregistry", "getupvalue",
        "setfenv", "sethook", "setlocal", "setmetatable", "setupvalue", "traceback", "upvalueid", "upvaluejoin" },
    io = { "close", "flush", "input", "lines", "open", "output", "popen", "read", "stderr", "stdin", "stdout",
        "tmpfile", "type", "write" },
    math = { "abs", "acos", "asin", "atan", "atan2", "ceil", "cos", "cosh", "deg", "exp", "floor", "fmod", "frexp",
        "huge", "ldexp", "log", "log10", "max", "min", "mod", "modf", "pi", "pow", "rad", "random", "randomseed",
        "sin", "sinh", "sqrt", "tan", "tanh" },
    os = { "clock", "date", "difftime", "execute", "exit", "getenv", "remove", "rename", "setlocale", "time", "tmpname" },
    string = { "byte", "char", "dump", "find", "format", "gfind", "gmatch", "gsub", "len", "lower", "match", "rep",
        "reverse", "sub", "upper" },
    table = { "concat", "foreach", "foreachi", "getn", "insert", "maxn", "remove", "setn", "sort", "move", "new",
        "clear", "pack", "unpack" },
    bit = { "arshift", "band", "bnot", "bor", "bswap", "bxor", "lshift", "rol", "ror", "rshift", "tobit", "tohex" },
}
for lib, names in pairs(libraries) do
    for _, name in ipairs(names) do stock[lib .. "." .. name] = "library" end
end
-- Modules and the compiler's own tables are Lua's, whatever they hold.
local opaque = { package = true, jit = true, _G = true }

local found, seen = {}, {}

local function upvalue(f, wanted)
    if type(f) ~= "function" then return nil end
    for i = 1, 255 do
        local name, value = debug.getupvalue(f, i)
        if name == nil then return nil end
        if name == wanted then return value end
    end
    return nil
end

local walk
local function offer(path, value)
    if not stock[path] then found[#found + 1] = path end
    if type(value) == "table" and not opaque[path] then walk(path, value) end
end

walk = function(path, t)
    if seen[t] then return end
    seen[t] = true
    local mt = getmetatable(t)
    -- A table whose metatable indexes a class table is an object of that class: its own keys are its data.
    if mt ~= nil and type(rawget(mt, "__index")) == "table" then return end
    local keys = {}
    for k, v in pairs(t) do
        if type(k) == "string" and k:sub(1, 2) ~= "__" then keys[k] = v end
    end
    if mt ~= nil then
        -- A bound type's static properties are read and written through its metatable.
        for _, accessors in ipairs({ upvalue(rawget(mt, "__index"), "getters") or {}, upvalue(rawget(mt, "__newindex"), "setters") or {} }) do
            for k in pairs(accessors) do
                if type(k) == "string" and keys[k] == nil then keys[k] = false end
            end
        end
    end
    for k, v in pairs(keys) do offer(path == "" and k or path .. "." .. k, v) end
end

walk("", _G)
table.sort(found)
return table.concat(found, "\n")
