-- What the demo's two map scenes share: the overlay with its back button and hint, the hero and the
-- touches on the map, which reach the scripts through the touch bridge (EasyTouchHandler): a tap picks the
-- map's point through the map camera, a swipe is handed on with its vertical distance.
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

local TouchDown, TouchUp, Swipe, SwipeStart, SwipeEnd = 1, 2, 3, 8, 9
local touchCamera

-- onTap(point) for a tap on the map seen by camera (a Camera); onSwipe(dy) with the swipe's vertical pixels.
function MapScene.onMapTouch(camera, layer, onTap, onSwipe)
  touchCamera = camera
  EasyTouchHandler.AddCamera(camera, false)
  local downY, lastY, swiped = 0, 0, false
  EasyTouchHandler.SetCallback(function(kind, x1, y1, x2, y2)
    if kind == TouchDown then
      downY, lastY, swiped = y1, y1, false
    elseif kind == SwipeStart then
      swiped = true
    elseif kind == Swipe then
      lastY = y1
    elseif kind == SwipeEnd then
      print("demo: swipe " .. fmt(lastY - downY))
      if onSwipe then onSwipe(lastY - downY) end
    elseif kind == TouchUp and not swiped then
      print("demo: touch " .. kind .. " at " .. fmt(x1) .. " " .. fmt(y1))
      local go, point = EasyTouchHandler.Select(camera, x1, y1, 2 ^ layer)
      if go then onTap(point) end
    end
  end)
end

function MapScene.stopTouches()
  EasyTouchHandler.SetCallback(nil)
  if touchCamera then EasyTouchHandler.DelCamera(touchCamera) end
  touchCamera = nil
end

-- Watches keys (KeyCode values) for the scene: onDown(key) for each that went down this frame.
function MapScene.onKeys(keys, onDown)
  local hotkeys = HotkeyHandler.Instance
  for _, key in ipairs(keys) do hotkeys:AddHotKey(key) end
  hotkeys:SetKeyDownCallback(function(list)
    local names = {}
    for i = 0, list.Count - 1 do names[#names + 1] = tostring(list:Get(i)) end
    print("demo: keys down " .. table.concat(names, ","))
    for i = 0, list.Count - 1 do onDown(list:Get(i)) end
  end)
  hotkeys:SetKeyUpCallback(function(list)
    local names = {}
    for i = 0, list.Count - 1 do names[#names + 1] = tostring(list:Get(i)) end
    print("demo: keys up " .. table.concat(names, ","))
  end)
end

function MapScene.stopKeys(keys)
  local hotkeys = HotkeyHandler.Instance
  for _, key in ipairs(keys) do hotkeys:DelHotKey(key) end
  hotkeys:SetKeyDownCallback(nil)
  hotkeys:SetKeyUpCallback(nil)
end

return MapScene
