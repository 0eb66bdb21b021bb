-- A small class helper: class(name, base) returns a table whose New(...) builds instances.
local function class(name, base)
    local cls = { __name = name, super = base }
    cls.__index = cls
    if base then
        setmetatable(cls, { __index = base })
    end
    function cls.New(...)
        local instance = setmetatable({}, cls)
        if instance.ctor then
            instance:ctor(...)
        end
        return instance
    end
    return cls
end

_G.class = class
return class
