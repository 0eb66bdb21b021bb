-- Helpers the game's scripts share.
-- luacheck: globals string.split table.shallowcopy table.count

function string.split(text, separator)
    local parts = {}
    local from = 1
    while true do
        local first, last = string.find(text, separator, from, true)
        if not first then
            parts[#parts + 1] = string.sub(text, from)
            break
        end
        parts[#parts + 1] = string.sub(text, from, first - 1)
        from = last + 1
    end
    return parts
end

function table.shallowcopy(source)
    local copy = {}
    for key, value in pairs(source) do
        copy[key] = value
    end
    return copy
end

function table.count(source)
    local n = 0
    for _ in pairs(source) do
        n = n + 1
    end
    return n
end
