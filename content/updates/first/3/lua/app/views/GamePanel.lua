-- The sample game's panel. The layout "layouts/GamePanel.json" names this class in its LuaBehaviourNew,
-- which makes the object, hands it the layout's objects and the archive to fetch, and calls Awake. The panel
-- writes its words in the player's language, binds its buttons through a LuaBehaviour, lets the handle follow
-- the pointer through its LuaDragBehaviour, and downloads and extracts an archive of the development server
-- with the script transfers.
local cjson = require("cjson")
local Language = require("Logic/Language")
local RectTransformUtility = import_type("Engine.UI.RectTransformUtility")

local Words = {
  en = { title = "Sample game", click = "Click", download = "Download", raise = "Raise an error", handle = "Drag me",
         ready = "Ready: click, drag or download", clicked = "Clicked %d time(s)", dragging = "The handle follows the pointer",
         dropped = "Handle dropped", raised = "A Lua error was raised on purpose", starting = "Download: starting",
         failed = "Download failed: %s %s", extracting = "Download: done, extracting", extracted = "Extracted %s into downloads/sample/",
         extractFailed = "Extraction failed: %s %s", extractShare = "Extracting: %d%%", downloading = "Downloading: %s%%" },
  ar = { title = "لعبة تجريبية", click = "انقر", download = "تنزيل", raise = "أطلق خطأ", handle = "اسحبني",
         ready = "جاهز: انقر أو اسحب أو نزّل", clicked = "نقرت %d مرة", dragging = "المقبض يتبع المؤشر",
         dropped = "أُفلت المقبض", raised = "أُطلق خطأ Lua عمدًا", starting = "التنزيل: يبدأ",
         failed = "فشل التنزيل: %s %s", extracting = "التنزيل: اكتمل، جارٍ الفك", extracted = "فُكّ %s في downloads/sample/",
         extractFailed = "فشل الفك: %s %s", extractShare = "جارٍ الفك: %d%%", downloading = "جارٍ التنزيل: %s%%" },
  th = { title = "เกมตัวอย่าง", click = "คลิก", download = "ดาวน์โหลด", raise = "สร้างข้อผิดพลาด", handle = "ลากฉัน",
         ready = "พร้อม: คลิก ลาก หรือดาวน์โหลด", clicked = "คลิกแล้ว %d ครั้ง", dragging = "ที่จับเลื่อนตามตัวชี้",
         dropped = "วางที่จับแล้ว", raised = "จงใจสร้างข้อผิดพลาด Lua", starting = "ดาวน์โหลด: กำลังเริ่ม",
         failed = "ดาวน์โหลดไม่สำเร็จ: %s %s", extracting = "ดาวน์โหลดเสร็จ กำลังแตกไฟล์", extracted = "แตก %s ไปที่ downloads/sample/ แล้ว",
         extractFailed = "แตกไฟล์ไม่สำเร็จ: %s %s", extractShare = "กำลังแตกไฟล์: %d%%", downloading = "กำลังดาวน์โหลด: %s%%" },
  zh = { title = "示例游戏", click = "点击", download = "下载", raise = "触发错误", handle = "拖动我",
         ready = "就绪：点击、拖动或下载", clicked = "已点击 %d 次", dragging = "手柄跟随指针",
         dropped = "手柄已放下", raised = "已故意触发一个 Lua 错误", starting = "下载：开始",
         failed = "下载失败：%s %s", extracting = "下载完成，正在解压", extracted = "已将 %s 解压到 downloads/sample/",
         extractFailed = "解压失败：%s %s", extractShare = "正在解压：%d%%", downloading = "正在下载：%s%%" },
}

-- The panel's texts by their paths, and the words they show.
local Labels = {
  ["Panel/Title"] = "title", ["Panel/ClickButton/Text"] = "click", ["Panel/DownloadButton/Text"] = "download",
  ["Panel/ErrorButton/Text"] = "raise", ["Handle/Text"] = "handle",
}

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
  self.words = Language.Pick(Words)
  for path, key in pairs(Labels) do
    text_of(go.Transform:Find(path).GameObject).Content = self.words[key]
  end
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
  drag.OnBeginDragLuaEvent = function(e) follow(e) self:Say(self.words.dragging) end
  drag.OnDragLuaEvent = follow
  drag.OnEndDragLuaEvent = function(e) follow(e) self:Say(self.words.dropped) end
  self:Say(self.words.ready)
end

function GamePanel:OnClick()
  self.clicks = self.clicks + 1
  self:Say(string.format(self.words.clicked, self.clicks))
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
  local w = self.words
  self:Progress(w.starting)
  ThreadManager.AddDownloadEventForLua(request, function(result)
    local answer = cjson.decode(result)
    if answer.errorCode ~= 0 then
      self:Progress(string.format(w.failed, tostring(answer.errorCode), tostring(answer.errorMessage)))
      return
    end
    self:Progress(w.extracting)
    ThreadManager.AddExtraZipEventForLua(zip, folder .. "sample/", function(extracted)
      local done = cjson.decode(extracted)
      if done.errorCode == 0 then
        self:Progress(string.format(w.extracted, self.archive))
      else
        self:Progress(string.format(w.extractFailed, tostring(done.errorCode), tostring(done.response)))
      end
    end, function(share)
      self:Progress(string.format(w.extractShare, math.floor(share * 100 + 0.5)))
    end)
  end, function(web)
    print("GamePanel: downloading " .. web.Url)
  end, function(percent)
    self:Progress(string.format(w.downloading, tostring(percent)))
  end)
end

function GamePanel:OnRaiseError()
  self:Say(self.words.raised)
  error("GamePanel: an error raised on purpose by the error button")
end

function GamePanel:OnDestroy()
  print("GamePanel: destroyed")
end

return GamePanel
