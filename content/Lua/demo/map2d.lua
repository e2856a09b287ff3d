-- The 2D map scene: map 1001 with the hero, a Map2DWalker, and the map camera that follows him.
local MapScene = require "demo/mapscene"

local Map2DScene = {}
Map2DScene.__index = Map2DScene

local MapId = 1001
local MapLayer = 8
local CameraPath = "Scene/MapCamera.prefab"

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
  MapScene.onMapClick(MapLayer, function(p)
    print("demo: click at " .. MapScene.fmt(p.x) .. " " .. MapScene.fmt(p.y))
    self.walker:WalkTo(p.x, p.y)
  end)
  return self
end

function Map2DScene:close()
  MapScene.stopClicks()
  self.map:Release()
  Object.Destroy(self.hero)
  Object.Destroy(self.cameraGo)
  Object.Destroy(self.overlay)
end

return Map2DScene
