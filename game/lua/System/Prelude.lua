-- Loaded once when the Lua runtime starts, before Main.lua.
require("System/class")
require("misc/functions")
