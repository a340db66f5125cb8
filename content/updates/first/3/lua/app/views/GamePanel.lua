-- The sample game's panel. The layout "layouts/GamePanel.json" names this class in its LuaBehaviourNew,
-- which makes the object, hands it the layout's objects and texts, and calls Awake. The panel binds its
-- buttons through a LuaBehaviour, lets the handle follow the pointer through its LuaDragBehaviour, and
-- downloads and extracts an archive of the development server with the script transfers.
local cjson = require("cjson")
local RectTransformUtility = import_type("Engine.UI.RectTransformUtility")

local GamePanel = {}
GamePanel.__index = GamePanel

function GamePanel.new()
  return setmetatable({ clicks = 0 }, GamePanel)
end

local function text_of(go)
  return go:GetComponent("Text")
end

function GamePanel:Say(line)
  text_of(self.status).Content = line
end

function GamePanel:Progress(line)
  text_of(self.progress).Content = line
end

function GamePanel:Awake(go)
  -- The buttons' clicks go through a LuaBehaviour of their own on the panel.
  self.behaviour = go:AddComponent(typeof("Shell.ScriptBridge.LuaBehaviour"))
  self.behaviour:AddClick(self.clickButton, function() self:OnClick() end)
  self.behaviour:AddClick(self.downloadButton, function() self:OnDownload() end)
  self.behaviour:AddClick(self.errorButton, function() self:OnRaiseError() end)

  local area = go.Transform
  local handle = self.handle.Transform
  local drag = self.handle:GetComponent("LuaDragBehaviour")
  local function follow(e)
    local inside, point = RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position)
    if inside ~= nil then handle.AnchoredPosition = point end
  end
  drag.OnBeginDragLuaEvent = function(e) follow(e) self:Say(self.dragLine) end
  drag.OnDragLuaEvent = follow
  drag.OnEndDragLuaEvent = function(e) follow(e) self:Say(self.dropLine) end
  self:Say(self.readyLine)
end

function GamePanel:OnClick()
  self.clicks = self.clicks + 1
  self:Say(string.format(self.clickLine, self.clicks))
end

function GamePanel:OnDownload()
  local folder = Util.DataPath .. "downloads/"
  local zip = folder .. "sample.zip"
  local request = cjson.encode({
    url = AppConst.SERVER_URL_DOMAIN .. self.archive,
    path = zip,
    needMd5Check = 1,
    totalSize = "0",
  })
  self:Progress("Download: starting")
  ThreadManager.AddDownloadEventForLua(request, function(result)
    local answer = cjson.decode(result)
    if answer.errorCode ~= 0 then
      self:Progress("Download failed: " .. answer.errorCode .. " " .. answer.errorMessage)
      return
    end
    self:Progress("Download: done, extracting")
    ThreadManager.AddExtraZipEventForLua(zip, folder .. "sample/", function(extracted)
      local done = cjson.decode(extracted)
      if done.errorCode == 0 then
        self:Progress("Extracted " .. self.archive .. " into downloads/sample/")
      else
        self:Progress("Extraction failed: " .. done.errorCode .. " " .. done.response)
      end
    end, function(share)
      self:Progress(string.format("Extracting: %d%%", math.floor(share * 100 + 0.5)))
    end)
  end, function(web)
    print("GamePanel: downloading " .. web.Url)
  end, function(percent)
    self:Progress("Downloading: " .. percent .. "%")
  end)
end

function GamePanel:OnRaiseError()
  self:Say(self.errorLine)
  error("GamePanel: an error raised on purpose by the error button")
end

function GamePanel:OnDestroy()
  print("GamePanel: destroyed")
end

return GamePanel
