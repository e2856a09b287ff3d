-- A small game package: the host requires "main" and drives what it returns.
local screen = require "ui.screen"
local cjson = require "cjson"

local main = {}
local frames = 0

function main.start()
  Counter.SetCallback(function(n) screen.show("count " .. n) end)
  main.json = cjson.encode({ title = screen.title })
end

function main.update(dt)
  frames = frames + 1
  if frames == 2 then error("bad frame") end
  Counter.Tick()
  local ok, err = pcall(Counter.Fail, "inside")
  main.lastError = err
end

function main.frames() return frames end

return main
