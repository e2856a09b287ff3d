-- The demo's media panel: a voice message recorded, sent through the cloud, fetched back and played; a QR
-- code made here beside the camera's picture and the text read from it; a photo picked from the album.
-- All three start when the first screen is up; the panel shows how far each has come.
local Media = {}
Media.__index = Media

local PanelPath = "UI/DemoMedia.prefab"
local QrText = "莫尔瓦大陆：扫码成功"
local RecordSeconds = 2.0

local function label(root, path)
  local t = root.transform:Find(path)
  return t and t.gameObject:GetComponent("UILabel")
end

local function texture(root, path)
  local t = root.transform:Find(path)
  return t and t.gameObject:GetComponent("UITexture")
end

local function onClick(root, path, fn)
  local t = root.transform:Find(path)
  if t then t.gameObject:GetComponent("UIButton").onClick:Add(fn) end
end

-- Voice files and photos go to the data folder, never the working folder.
local function dataFolder()
  local internal = PlatformAPI.GetAndroidInternalPersistencePath and PlatformAPI.GetAndroidInternalPersistencePath()
  local folder = (internal and internal ~= "") and internal or ResourceManager.GetPersistentDataPath()
  local media = folder .. "/demomedia"
  IOHelper.CreateDirectory(media)
  return media
end

local b64 = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"

-- The picker hands images over as Base64, so a written photo is shown the same way.
local function base64(bytes)
  local out, n = {}, #bytes
  for i = 1, n, 3 do
    local a, b, c = bytes:byte(i, i + 2)
    local v = a * 65536 + (b or 0) * 256 + (c or 0)
    local s1, s2 = math.floor(v / 262144) % 64, math.floor(v / 4096) % 64
    local s3, s4 = math.floor(v / 64) % 64, v % 64
    out[#out + 1] = b64:sub(s1 + 1, s1 + 1) .. b64:sub(s2 + 1, s2 + 1)
      .. (b and b64:sub(s3 + 1, s3 + 1) or "=") .. (c and b64:sub(s4 + 1, s4 + 1) or "=")
  end
  return table.concat(out)
end

local function readBytes(path)
  local h = FileHandler.OpenByte(path)
  if not h then return nil end
  local bytes = h:ReadByteToString()
  h:Close()
  return bytes
end

function Media.open(parent, giveFont)
  local go = UITools.AddChild(parent, ResourceManager.Load(PanelPath))
  go.name = "DemoMedia"
  giveFont(go)
  go:SetActive(false)
  local self = setmetatable({ go = go, folder = dataFolder(), voiceLines = {} }, Media)
  self.voiceLabel = label(go, "VoiceStatus")
  self.qrLabel = label(go, "QrResult")
  self.photoLabel = label(go, "PhotoStatus")
  self.qrTexture = texture(go, "QrTex")
  self.camTexture = texture(go, "CamTex")
  self.photoTexture = texture(go, "PhotoTex")
  onClick(go, "BackBtn", function() self:show(false) end)
  onClick(go, "RecordBtn", function() self:startVoice() end)
  onClick(go, "PhotoBtn", function() self:pickPhoto() end)
  QiniuCloud.SetUploadCallback(function(key, ok) self:onUploaded(key, ok) end)
  QiniuCloud.SetDownloadCallback(function(key, www) self:onDownloaded(key, www) end)
  self:startVoice()
  self:startQr()
  self:pickPhoto()
  return self
end

function Media:show(visible)
  self.go:SetActive(visible)
  if self.onShow then self.onShow(visible) end
end

function Media:voice(text, fresh)
  if fresh then self.voiceLines = {} end
  self.voiceLines[#self.voiceLines + 1] = text
  self.voiceLabel.text = table.concat(self.voiceLines, "\n")
end

function Media:startVoice()
  if self.recording or self.voiceBusy then return end
  local code = AudioRecord.Instance:StartRecord(1, 10)
  if code == 3 then
    self:voice("没有麦克风：语音不可用", true)
    return
  elseif code ~= 0 then
    self:voice("录音无法开始（" .. code .. "）", true)
    return
  end
  self.recording, self.recordStart = true, Timer.GetTickMS() / 1000
  self:voice("录音中……", true)
end

function Media:endVoice()
  self.recording = false
  local code = AudioRecord.Instance:EndRecord()
  if code ~= 0 then
    self:voice("录音无效（" .. code .. "）", true)
    return
  end
  self.amrPath = self.folder .. "/voice.amr"
  AudioRecord.Instance:SaveToAmr(self.amrPath)
  local _, clip = AudioRecord.Instance:GetClipAmr(self.amrPath)
  self.seconds = clip and clip.length or 0
  self:voice(string.format("录音 %.1f 秒", self.seconds), true)
  self.voiceBusy = true
  self.key = "demo/voice " .. os.time() .. ".amr"
  QiniuCloud.UploadFile(self.amrPath, self.key)
  self:voice("上传中……")
end

function Media:onUploaded(key, ok)
  if key ~= self.key then return end
  self.voiceLines[#self.voiceLines] = nil
  if not ok then
    self.voiceBusy = false
    self:voice("上传失败")
    print("demo: voice upload failed")
    return
  end
  self:voice("上传成功")
  QiniuCloud.DownloadFile(key)
end

function Media:onDownloaded(key, www)
  if key ~= self.key then return end
  if not www then
    self.voiceBusy = false
    self:voice("下载失败")
    print("demo: voice download failed")
    return
  end
  self.playPath = self.folder .. "/voice-downloaded.amr"
  local h = FileHandler.CreateByte(self.playPath)
  h:WriteByte(www.bytes)
  h:Close()
  self.downloaded = #(readBytes(self.playPath) or "")
  self:voice("下载 " .. self.downloaded .. " 字节")
  local code = AudioRecord.Instance:PlayAmr(self.playPath)
  if code ~= 0 then
    self.voiceBusy = false
    self:voice("无法播放（" .. code .. "）")
    return
  end
  self.playing = true
  self:voice("播放中……")
end

function Media:startQr()
  self.qrTexture.mainTexture = ViduvarQRCodeUtil.Encode(QrText, 256)
  local cam = WebCamTextureHelper.GetNewWebCamTexture(640, 480, true, 0)
  if not cam then
    self.qrLabel.text = "没有摄像头"
    return
  end
  cam:Play()
  self.cam = cam
  self.camTexture.mainTexture = cam
  self.qrLabel.text = "扫码中……"
  self.scanWait = 0
end

function Media:pickPhoto()
  self.photoLabel.text = "选图中……"
  local path = self.folder .. "/photo.jpg"
  PhotoReaderManager.Instance:ReadAndCompressPhoto(path, 800, 800, function(result)
    if result == 3 or result == 2 then
      local bytes = readBytes(path)
      local tex = bytes and ImagePickerManager.GetTexture2DFromString(base64(bytes))
      if tex then self.photoTexture.mainTexture = tex end
      self.photoLabel.text = "已选取照片（" .. result .. "）" .. (tex and (" " .. tex.width .. "×" .. tex.height) or "")
      print("demo: photo picked (" .. result .. ") into " .. path)
    elseif result == 0 then
      self.photoLabel.text = "没有照片：已取消"
    else
      self.photoLabel.text = "无法选取照片（" .. result .. "）"
    end
  end)
end

function Media:update(dt)
  if self.recording then
    -- The recorder measures real time, so the end does too.
    if Timer.GetTickMS() / 1000 - self.recordStart >= RecordSeconds then self:endVoice() end
  end
  if self.playing and not GameObject.Find("amr audio") then
    self.playing, self.voiceBusy = false, false
    self.voiceLines[#self.voiceLines] = nil
    self:voice("播放完毕")
    print(string.format("demo: voice round trip: recorded %.1f s, uploaded as %s, downloaded %d bytes, played", self.seconds, self.key, self.downloaded))
  end
  if self.cam and not self.qrRead then
    self.scanWait = self.scanWait - dt
    if self.scanWait <= 0 and self.cam.isPlaying then
      self.scanWait = 0.5
      local text = ViduvarQRCodeUtil.Decode(self.cam, 360, 360)
      if text ~= "" then
        self.qrRead = text
        self.qrLabel.text = "扫码结果：" .. text
        print("demo: QR code read: " .. text)
      end
    end
  end
end

return Media
