-- Engine vector values: plain tables {x, y, z[, w]} sharing one metatable per kind.
local rt = ...
local sqrt, setmetatable, rawget, type, format = math.sqrt, setmetatable, rawget, type, string.format

local function class(name, fields)
    local c = { __name = name }
    c.__index = c
    setmetatable(c, { __call = function(cls, ...) return cls.New(...) end })
    return c
end

Vector2 = class("Vector2")
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
function Vector2.__mul(a, b)
    if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
    return Vector2.New(a.x * b, a.y * b)
end
function Vector2.__div(a, d) return Vector2.New(a.x / d, a.y / d) end
function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return format("(%g, %g)", a.x, a.y) end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:Clone() return Vector2.New(self.x, self.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) return (a - b):Magnitude() end
function Vector2.Lerp(a, b, t) return Vector2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2:Normalize()
    local m = self:Magnitude()
    if m > 1e-5 then return self / m end
    return Vector2.New(0, 0)
end

Vector3 = class("Vector3")
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__mul(a, b)
    if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
    return Vector3.New(a.x * b, a.y * b, a.z * b)
end
function Vector3.__div(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.__tostring(a) return format("(%g, %g, %g)", a.x, a.y, a.z) end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Clone() return Vector3.New(self.x, self.y, self.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
    return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.Distance(a, b) return (a - b):Magnitude() end
function Vector3.Lerp(a, b, t)
    return Vector3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3:Normalize()
    local m = self:Magnitude()
    if m > 1e-5 then return self / m end
    return Vector3.New(0, 0, 0)
end
function Vector3.zero() return Vector3.New(0, 0, 0) end
function Vector3.one() return Vector3.New(1, 1, 1) end
function Vector3.up() return Vector3.New(0, 1, 0) end
function Vector3.forward() return Vector3.New(0, 0, 1) end
function Vector3.right() return Vector3.New(1, 0, 0) end

Vector4 = class("Vector4")
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
function Vector4.__add(a, b) return Vector4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function Vector4.__sub(a, b) return Vector4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function Vector4.__mul(a, b)
    if type(a) == "number" then a, b = b, a end
    return Vector4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
function Vector4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Vector4.__tostring(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

Quaternion = class("Quaternion")
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
function Quaternion.identity() return Quaternion.New(0, 0, 0, 1) end
function Quaternion.__mul(a, b)
    if getmetatable(b) == Vector3 then
        -- rotate b by a
        local x, y, z, w = a.x, a.y, a.z, a.w
        local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
        return Vector3.New(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
    end
    return Quaternion.New(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Quaternion.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Quaternion.__tostring(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.AngleAxis(angle, axis)
    local n = axis:Normalize()
    local half = math.rad(angle) * 0.5
    local s = math.sin(half)
    return Quaternion.New(n.x * s, n.y * s, n.z * s, math.cos(half))
end

rt.vectormeta = { Vector2, Vector3, Vector4, Quaternion }
return rt
