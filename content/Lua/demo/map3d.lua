-- The small 3D map scene: map 2001 (a floor, a ramp and a pillar) with the hero, a Map3DWalker.
local MapScene = require "demo/mapscene"

local Map3DScene = {}
Map3DScene.__index = Map3DScene

local MapId = 2001
local LightmapId = 1
local MapLayer = 9
local CameraPath = "Scene/Map3DCamera.prefab"

function Map3DScene.open(font, onClose)
  local self = setmetatable({}, Map3DScene)
  self.mapGo = GameObject.New("Map" .. MapId)
  self.map = self.mapGo:AddComponent("Map3D")
  self.cameraGo = Object.Instantiate(ResourceManager.Load(CameraPath))
  self.cameraGo.name = "Map3DCamera"
  self.hero, self.walker = MapScene.hero("Map3DWalker", MapId, { x = -4, y = 0, z = -3 })
  self.overlay = MapScene.overlay(font, function() self:close(); onClose() end)
  local map = self.map
  map:LoadAsync(MapId, LightmapId, true, function(progress)
    print("demo: map3d " .. map.mapid .. " loaded (" .. progress .. "), " .. map.xGrid .. " x " .. map.yGrid .. " cells")
  end)
  MapScene.onMapTouch(self.cameraGo:GetComponent("Camera"), MapLayer, function(p)
    print("demo: tap at " .. MapScene.fmt(p.x) .. " " .. MapScene.fmt(p.z))
    self.walker:WalkTo(p.x, p.z, true)
  end)
  -- The cutscene belongs to the 2D scene.
  self.overlay.transform:Find("PlotBtn").gameObject:SetActive(false)
  return self
end

function Map3DScene:close()
  MapScene.stopTouches()
  self.map:Release()
  Object.Destroy(self.mapGo)
  Object.Destroy(self.hero)
  Object.Destroy(self.cameraGo)
  Object.Destroy(self.overlay)
end

return Map3DScene
