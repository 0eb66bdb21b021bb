-- What the Lua runtime defines in Lua itself: the engine's vector values, events and the frame beats,
-- the waiting coroutines and IsNull.

---@class Vector2
---@field x number
---@field y number
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
---@overload fun(x?: number, y?: number): Vector2
Vector2 = {}
---@param x? number
---@param y? number
---@return Vector2
function Vector2.New(x, y) end
---@return number
function Vector2:Magnitude() end
---@return Vector2
function Vector2:Clone() end
---@return Vector2
function Vector2:Normalize() end
---@param a Vector2
---@param b Vector2
---@return number
function Vector2.Dot(a, b) end
---@param a Vector2
---@param b Vector2
---@return number
function Vector2.Distance(a, b) end
---@param a Vector2
---@param b Vector2
---@param t number
---@return Vector2
function Vector2.Lerp(a, b, t) end

---@class Vector3
---@field x number
---@field y number
---@field z number
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
---@overload fun(x?: number, y?: number, z?: number): Vector3
Vector3 = {}
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function Vector3.New(x, y, z) end
---@return number
function Vector3:Magnitude() end
---@return number
function Vector3:SqrMagnitude() end
---@return Vector3
function Vector3:Clone() end
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function Vector3:Set(x, y, z) end
---@return Vector3
function Vector3:Normalize() end
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Dot(a, b) end
---@param a Vector3
---@param b Vector3
---@return Vector3
function Vector3.Cross(a, b) end
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Distance(a, b) end
---@param a Vector3
---@param b Vector3
---@param t number
---@return Vector3
function Vector3.Lerp(a, b, t) end
---@return Vector3
function Vector3.zero() end
---@return Vector3
function Vector3.one() end
---@return Vector3
function Vector3.up() end
---@return Vector3
function Vector3.forward() end
---@return Vector3
function Vector3.right() end

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@operator add(Vector4): Vector4
---@operator sub(Vector4): Vector4
---@operator mul(number): Vector4
---@overload fun(x?: number, y?: number, z?: number, w?: number): Vector4
Vector4 = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Vector4
function Vector4.New(x, y, z, w) end

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@operator mul(Quaternion): Quaternion
---@overload fun(x?: number, y?: number, z?: number, w?: number): Quaternion
Quaternion = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Quaternion
function Quaternion.New(x, y, z, w) end
---@return Quaternion
function Quaternion.identity() end
---@param a Quaternion
---@param b Quaternion
---@return number
function Quaternion.Dot(a, b) end
---@param angle number degrees
---@param axis Vector3
---@return Quaternion
function Quaternion.AngleAxis(angle, axis) end

---An event scripts subscribe to; calling it runs every handler, a failing one is logged and the others still run.
---@class Event
---@overload fun(...)
Event = {}
---@param name? string
---@return Event
function Event.New(name) end
---Handlers added while the event runs start with its next run.
---@param func function
---@param obj? any passed first when given
function Event:Add(func, obj) end
---@param func function
---@param obj? any
---@return boolean
function Event:Remove(func, obj) end
---@return integer
function Event:Count() end
function Event:Clear() end

---Every frame: (deltaTime, unscaledDeltaTime).
---@type Event
UpdateBeat = nil
---Every frame, after Update.
---@type Event
LateUpdateBeat = nil
---Every fixed step: (fixedDeltaTime).
---@type Event
FixedUpdateBeat = nil

---Starts f as a coroutine that may wait; the frame beats resume it.
---@param f function
---@return thread
function coroutine.start(f, ...) end
---Inside a coroutine: waits this many seconds of game time.
---@param seconds number
---@param co? thread
function coroutine.wait(seconds, co) end
---Inside a coroutine: waits this many frames (at least one).
---@param frames? integer
---@param co? thread
function coroutine.step(frames, co) end
---@param co thread
function coroutine.stop(co) end

---True for nil and for a bound object that is gone or destroyed.
---@param value any
---@return boolean
function IsNull(value) end
