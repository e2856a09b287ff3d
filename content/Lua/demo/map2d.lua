-- The 2D map scene: map 1001 with the hero, a Map2DWalker, and the map camera that follows him. A tap walks
-- the hero there, the arrow keys step him, a vertical swipe shifts the camera, C or the cutscene button plays
-- the cutscene.
local MapScene = require "demo/mapscene"
local Cutscene = require "demo/cutscene"

local Map2DScene = {}
Map2DScene.__index = Map2DScene

local MapId = 1001
local MapLayer = 8
local CameraPath = "Scene/MapCamera.prefab"
local Keys = { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.C }
local Steps = {
  [KeyCode.UpArrow] = { 0, 1 }, [KeyCode.DownArrow] = { 0, -1 }, [KeyCode.LeftArrow] = { -1, 0 }, [KeyCode.RightArrow] = { 1, 0 },
}

function Map2DScene.open(font, onClose)
  local self = setmetatable({}, Map2DScene)
  self.mapGo = GameObject.New("Map" .. MapId)
  self.mapGo.layer = MapLayer
  self.map = self.mapGo:AddComponent("Map2D")
  self.cameraGo = Object.Instantiate(ResourceManager.Load(CameraPath))
  self.cameraGo.name = "MapCamera"
  self.hero, self.walker = MapScene.hero("Map2DWalker", MapId, { x = 4, y = 3, z = 0 })
  self.walker:ModelDoneFinish()
  self.overlay = MapScene.overlay(font, function() self:close(); onClose() end)
  local map = self.map
  map:LoadAsync(MapId, self.hero.transform.position, function()
    print("demo: map " .. map.mapId .. " loaded, " .. map.xGrid .. " x " .. map.yGrid .. " cells of " .. MapScene.fmt(map.graphSize))
    local camera = self.cameraGo:GetComponent("Map2DCamera")
    camera:SetCurMap(map)
    camera:Follow(self.hero.transform)
  end)
  self.follow = self.cameraGo:GetComponent("Map2DCamera")
  MapScene.onMapTouch(self.cameraGo:GetComponent("Camera"), MapLayer, function(p)
    if self.cutscene then return end
    print("demo: tap at " .. MapScene.fmt(p.x) .. " " .. MapScene.fmt(p.y))
    self.walker:WalkTo(p.x, p.y)
  end, function(dy)
    -- Dragging the map up shows more of what lies below: the camera moves against the finger.
    local offset = math.max(-2, math.min(2, -dy / 75))
    print("demo: camera offset " .. MapScene.fmt(offset))
    self.follow:SetCameraOffsetY(offset, true, 0.3)
  end)
  MapScene.onKeys(Keys, function(key)
    if key == KeyCode.C then self:playCutscene() return end
    local step = Steps[key]
    if step and not self.cutscene then
      local p = self.hero.transform.position
      self.walker:WalkTo(p.x + step[1], p.y + step[2])
    end
  end)
  local plot = self.overlay.transform:Find("PlotBtn")
  plot.gameObject:GetComponent("UIButton").onClick:Add(function() self:playCutscene() end)
  self.dialogue = self.overlay.transform:Find("Dialogue").gameObject
  self.line = self.overlay.transform:Find("Dialogue/Line").gameObject:GetComponent("UILabel")
  return self
end

function Map2DScene:playCutscene()
  if self.cutscene then return end
  local plot = Cutscene.build(self.hero.transform.position, self.cameraGo.transform.position)
  self.cutscene = Cutscene.play(plot, {
    cameraGo = self.cameraGo, follow = self.follow, map = self.map, walker = self.walker, dialogue = self.dialogue, label = self.line,
  }, function() self.cutscene = nil end)
end

function Map2DScene:update(dt)
  if self.cutscene then self.cutscene:update(dt) end
end

function Map2DScene:close()
  MapScene.stopTouches()
  MapScene.stopKeys(Keys)
  self.map:Release()
  Object.Destroy(self.hero)
  Object.Destroy(self.cameraGo)
  Object.Destroy(self.overlay)
end

return Map2DScene
