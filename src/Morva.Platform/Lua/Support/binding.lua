-- Support script of the host's Lua binding, run once by the start step. A game package may carry
-- its own copy under the same name. dofile goes through the host's file loader (loadfile is the
-- host's), and reports a missing file with the loader's "cannot open" text.
local loadfile, error = loadfile, error

function dofile(name)
  local chunk, message = loadfile(name)
  if not chunk then error(message, 0) end
  return chunk()
end
