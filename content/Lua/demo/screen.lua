-- The demo's first screen, built from the template "UI/DemoMain.prefab" under the UI root.
local Map2DScene = require "demo/map2d"
local Map3DScene = require "demo/map3d"
local Media = require "demo/media"
local Pay = require "demo/pay"

local Screen = {}
Screen.__index = Screen

local TemplatePath = "UI/DemoMain.prefab"
local NewsPath = "UI/DemoNews.prefab"
local DialogPath = "UI/DemoDialog.prefab"

local function label(root, path)
  local t = root.transform:Find(path)
  return t and t.gameObject:GetComponent("UILabel")
end

-- The template's labels carry no font; they take the launcher's, the default of this host.
local function fontOfLauncher()
  local launcher = GameObject.Find("GameLauncherView")
  local tips = launcher and launcher.transform:Find("tipsLbl")
  local l = tips and tips.gameObject:GetComponent("UILabel")
  return l and l.trueTypeFont
end

local function giveFont(go, font)
  local l = go:GetComponent("UILabel")
  if l and font then l.trueTypeFont = font end
  for i = 0, go.transform.childCount - 1 do giveFont(go.transform:GetChild(i).gameObject, font) end
end

local function onClick(root, path, fn)
  local t = root.transform:Find(path)
  if t then t.gameObject:GetComponent("UIButton").onClick:Add(fn) end
end

function Screen.open()
  local parent = GameObject.Find("GameRoot/UIRoot")
  local template = ResourceManager.Load(TemplatePath)
  local go = UITools.AddChild(parent, template)
  go.name = "DemoMain"
  -- The notice comes with the CDN's next version; a run on the packaged data has none.
  if ResourceManager.IsExist(NewsPath) then
    local news = UITools.AddChild(go, ResourceManager.Load(NewsPath))
    news.name = "DemoNews"
  end
  -- The launcher (and with it its font) is gone once the first screen shows: keep the font for later screens.
  local font = fontOfLauncher()
  giveFont(go, font)
  local self = setmetatable({ go = go, font = font, toastLeft = 0, clicks = 0 }, Screen)
  self.frameLabel = label(go, "FrameLbl")
  self.infoLabel = label(go, "Info")
  self.toastGo = go.transform:Find("Toast").gameObject
  self.toastLabel = label(go, "Toast/Label")
  onClick(go, "TipBtn", function()
    self.clicks = self.clicks + 1
    main.tip("你好，冒险者！第 " .. self.clicks .. " 次")
  end)
  onClick(go, "DialogBtn", function() self:openDialog() end)
  -- The channel's own login: the desktop channel SDK's window answers with an SDK event.
  onClick(go, "LoginBtn", function() SPSDK.Login() end)
  -- Logs the account out through the facade: "logout", then the login screens again.
  onClick(go, "LogoutBtn", function() SPSdkManager.Instance:DoLogout() end)
  -- Through the facade, as Escape: the channel's exit dialog where it has one, the host's confirmation.
  onClick(go, "QuitBtn", function() SPSdkManager.Instance:DoExiter() end)
  onClick(go, "MapBtn", function() self:openMap(Map2DScene, font) end)
  onClick(go, "Map3DBtn", function() self:openMap(Map3DScene, font) end)
  self.media = Media.open(go.transform.parent.gameObject, function(panel) giveFont(panel, font) end)
  self.media.onShow = function(visible) go:SetActive(not visible) end
  onClick(go, "MediaBtn", function() self.media:show(true) end)
  onClick(go, "PayBtn", function() Pay.charge() end)
  return self
end

-- Shown while a player is logged in to the game: on the own channel the account SDK's screens come first.
function Screen:setShown(shown)
  self.go:SetActive(shown)
end

function Screen:isShown()
  return self.go.activeSelf
end

-- A map scene in place of the first screen; its back button brings the screen back.
function Screen:openMap(scene, font)
  self.go:SetActive(false)
  self.scene = scene.open(font, function()
    self.scene = nil
    self.go:SetActive(true)
  end)
end

-- A dialog of the game's own, built from its template in the demo's bundle; its parts come from the
-- template's container (1 title, 2 message, 3 close button).
function Screen:openDialog()
  if self.dialog then return end
  local dialog = UITools.AddChild(self.go, ResourceManager.Load(DialogPath))
  dialog.name = "DemoDialog"
  giveFont(dialog, self.font)
  local parts = dialog:GetComponent("GameObjectContainer")
  parts:Get(1):GetComponent("UILabel").text = "莫尔瓦公告"
  parts:Get(2):GetComponent("UILabel").text = "这是游戏自己的对话框。\n勇士，祝你冒险顺利！"
  parts:Get(3):GetComponent("UIButton").onClick:Add(function() self:closeDialog() end)
  self.dialog = dialog
  print("demo: the dialog is open")
end

function Screen:closeDialog()
  if not self.dialog then return end
  Object.Destroy(self.dialog)
  self.dialog = nil
  main.tip("对话框已关闭")
end

function Screen:info(text)
  if self.infoLabel then self.infoLabel.text = text end
end

function Screen:toast(text, seconds)
  self.toastLabel.text = text
  self.toastGo:SetActive(true)
  self.toastLeft = seconds
end

function Screen:onWidgetEvent(kind, go)
end

function Screen:update(dt, frames)
  if self.media then self.media:update(dt) end
  if self.frameLabel then self.frameLabel.text = "Frame " .. frames end
  if self.scene and self.scene.update then self.scene:update(dt) end
  if self.toastLeft > 0 then
    self.toastLeft = self.toastLeft - dt
    if self.toastLeft <= 0 then self.toastGo:SetActive(false) end
  end
end

return Screen
