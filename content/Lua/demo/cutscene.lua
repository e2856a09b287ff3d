-- The map scene's cutscene, made of the host's cutscene records (GamePlot.CameraEntity with its transform
-- and shake actions, PlotTransformAction for the hero's walk) and played here on their start times: the hero
-- walks, the camera pans and shakes, a line of dialogue shows, and control comes back by itself.
local Cutscene = {}
Cutscene.__index = Cutscene

local PosMove, NavMove = 1, 0
local Length = 4.2

local function v3(x, y, z) return { x = x, y = y, z = z } end

local function action(kind, startTime, duration, endValue)
  local a = GamePlot.PlotTransformAction.New()
  a.tweenType = kind
  a.startTime = startTime
  a.duration = duration
  a.endValue = endValue
  return a
end

-- The records of the scene, around the hero's and the camera's positions.
function Cutscene.build(heroPos, cameraPos)
  local camera = GamePlot.CameraEntity.New()
  camera.startTime = 0
  camera.endTime = Length
  camera.originPos = cameraPos
  camera.tweenActionList = {
    action(PosMove, 0.2, 1.0, v3(cameraPos.x + 3, cameraPos.y + 1.5, cameraPos.z)),
    action(PosMove, 3.2, 0.8, cameraPos),
  }
  local shake = GamePlot.CameraShakeAction.New()
  shake.startTime = 1.4
  shake.duration = 0.6
  shake.strength = v3(0.25, 0.25, 0)
  camera.shakeActionList = { shake }
  return {
    length = Length,
    camera = camera,
    hero = { action(NavMove, 0.3, 1, v3(heroPos.x + 2.5, heroPos.y + 1, 0)) },
    dialogue = { startTime = 1.2, endTime = 3.4, text = "前面就是传送阵了，跟我来！" },
  }
end

-- Plays the records: ctx holds cameraGo, follow (the Map2DCamera), map, walker, dialogue (object) and label (UILabel).
function Cutscene.play(plot, ctx, onEnd)
  local self = setmetatable({ plot = plot, ctx = ctx, t = 0, done = {}, onEnd = onEnd }, Cutscene)
  ctx.follow:Follow(nil)
  self.base = ctx.cameraGo.transform.position
  print("demo: cutscene started, " .. #plot.camera.tweenActionList .. " camera moves, " .. #plot.camera.shakeActionList .. " shake")
  return self
end

local function lerp(a, b, k) return a + (b - a) * k end

function Cutscene:update(dt)
  self.t = self.t + dt
  local t, plot, ctx = self.t, self.plot, self.ctx
  for i, walk in ipairs(plot.hero) do
    if not self.done["walk" .. i] and t >= walk.startTime then
      self.done["walk" .. i] = true
      ctx.walker:WalkTo(walk.endValue.x, walk.endValue.y)
    end
  end
  -- The camera: the move whose window holds t, from where the previous one ended.
  local pos, from = self.base, self.base
  for _, move in ipairs(plot.camera.tweenActionList) do
    if t >= move.startTime then
      local k = math.min((t - move.startTime) / move.duration, 1)
      pos = { x = lerp(from.x, move.endValue.x, k), y = lerp(from.y, move.endValue.y, k), z = from.z }
      from = { x = move.endValue.x, y = move.endValue.y, z = from.z }
    end
  end
  local offset = { x = 0, y = 0 }
  for _, shake in ipairs(plot.camera.shakeActionList) do
    local s = t - shake.startTime
    if s >= 0 and s < shake.duration then
      local fade = 1 - s / shake.duration
      local phase = s * shake.vibrato * 2 * math.pi
      offset.x = offset.x + math.sin(phase) * shake.strength.x * fade
      offset.y = offset.y + math.cos(phase * 1.3) * shake.strength.y * fade
      if not self.done.shake then self.done.shake = true; print("demo: camera shakes") end
    end
  end
  local at = { x = pos.x + offset.x, y = pos.y + offset.y, z = self.base.z }
  ctx.cameraGo.transform.position = at
  -- The map streams its tiles around the camera only while it follows someone: here the scene does it.
  ctx.map:CallLateUpdate(at, true)
  local line = plot.dialogue
  local showing = t >= line.startTime and t < line.endTime
  if showing and not self.done.line then
    self.done.line = true
    ctx.label.text = line.text
    print("demo: dialogue " .. line.text)
  end
  ctx.dialogue:SetActive(showing)
  if t >= plot.length then
    ctx.dialogue:SetActive(false)
    ctx.cameraGo.transform.position = self.base
    ctx.follow:Follow(ctx.walker.moveTransform)
    print("demo: cutscene ended")
    self.onEnd()
    return false
  end
  return true
end

return Cutscene
