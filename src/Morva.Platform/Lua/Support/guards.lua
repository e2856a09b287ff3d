-- Run by the host's Lua binding when a state is created, before any game script.
-- A finalizer that raises would unwind through the host's native frames, so the finalizers that
-- scripts attach (newproxy metatables, ffi.gc) are made to run protected. Not replaceable by a
-- game package.
local pcall, type, rawset, setmetatable, getmetatable = pcall, type, rawset, setmetatable, getmetatable

local function protected(f)
  return function(...) pcall(f, ...) end
end

if newproxy then
  local newproxy0 = newproxy
  local guard = {
    __newindex = function(t, k, v)
      if k == "__gc" and type(v) == "function" then v = protected(v) end
      rawset(t, k, v)
    end,
  }
  newproxy = function(arg)
    local p = newproxy0(arg)
    if arg == true then setmetatable(getmetatable(p), guard) end
    return p
  end
end

local ok, ffi = pcall(require, "ffi")
if ok and type(ffi) == "table" and ffi.gc then
  local gc0 = ffi.gc
  ffi.gc = function(cdata, f)
    if type(f) == "function" then f = protected(f) end
    return gc0(cdata, f)
  end
end
