-- What the demo's two map scenes share: the overlay with its back button and hint, the hero and the
-- clicks on the map, which reach the scripts through GameEventHandler's click callback.
local MapScene = {}

local OverlayPath = "UI/DemoMap.prefab"
local HeroPath = "Model/Hero.prefab"

local function fmt(v)
  return string.format("%.2f", v)
end
MapScene.fmt = fmt

-- The overlay under the UI root; back calls onBack.
function MapScene.overlay(font, onBack)
  local parent = GameObject.Find("GameRoot/UIRoot")
  local go = UITools.AddChild(parent, ResourceManager.Load(OverlayPath))
  go.name = "DemoMap"
  MapScene.giveFont(go, font)
  local back = go.transform:Find("BackBtn")
  back.gameObject:GetComponent("UIButton").onClick:Add(onBack)
  return go
end

function MapScene.giveFont(go, font)
  local l = go:GetComponent("UILabel")
  if l and font then l.trueTypeFont = font end
  for i = 0, go.transform.childCount - 1 do MapScene.giveFont(go.transform:GetChild(i).gameObject, font) end
end

-- A hero with a walker of the given class; the walk's start and end are logged for the tests.
function MapScene.hero(walkerClass, mapId, position)
  local hero = Object.Instantiate(ResourceManager.Load(HeroPath))
  hero.name = "Hero"
  hero.transform.position = position
  local walker = hero:AddComponent(walkerClass)
  walker.moveTransform = hero.transform
  walker.rotateTransform = hero.transform:Find("Model")
  walker.moveSpeed = 5
  walker:SetMapID(mapId)
  walker:SetWalkStartCallback(function()
    local path = walker:GetPath()
    print("demo: walk started on " .. (path and #path or 0) .. " points")
  end)
  walker:SetWalkEndCallback(function()
    local p = hero.transform.position
    print("demo: walk ended at " .. fmt(p.x) .. " " .. fmt(p.y) .. " " .. fmt(p.z))
  end)
  return hero, walker
end

function MapScene.onMapClick(layer, fn)
  GameEventHandler.Instance:SetClickCallback(function(go)
    if go and go.layer == layer then fn(UICamera.lastHitPoint) end
  end)
end

function MapScene.stopClicks()
  GameEventHandler.Instance:SetClickCallback(nil)
end

return MapScene
