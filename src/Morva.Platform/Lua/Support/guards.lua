-- Run by the host's Lua binding when a state is created, before any game script.
-- A finalizer that raises would unwind through the host's native frames, so the finalizers that
-- scripts attach (newproxy metatables, ffi.gc) are made to run protected. Not replaceable by a
-- game package.
local pcall, type, rawset, rawget, setmetatable, getmetatable = pcall, type, rawset, rawget, setmetatable, getmetatable

-- Wrappers made here, so that a finalizer already wrapped is not wrapped again.
local wrappers = setmetatable({}, { __mode = "k" })

local function protected(f)
  if wrappers[f] then return f end
  local wrapped = function(...) pcall(f, ...) end
  wrappers[wrapped] = true
  return wrapped
end

-- The same for a finalizer stored raw or through a metatable given by debug.setmetatable.
local rawset0 = rawset
_G.rawset = function(t, k, v)
  if k == "__gc" and type(v) == "function" then v = protected(v) end
  return rawset0(t, k, v)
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

if debug and debug.setmetatable then
  local setmetatable0 = debug.setmetatable
  local guard = {
    __newindex = function(t, k, v)
      if k == "__gc" and type(v) == "function" then v = protected(v) end
      rawset0(t, k, v)
    end,
  }
  debug.setmetatable = function(o, mt)
    if type(o) == "userdata" and type(mt) == "table" then
      local gc = rawget(mt, "__gc")
      if type(gc) == "function" then rawset0(mt, "__gc", protected(gc)) end
      if getmetatable(mt) == nil then setmetatable(mt, guard) end
    end
    return setmetatable0(o, mt)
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
