-- The words of the bundle panel this archive's bundle "ui/bundlepanel" brings, in the player's language. The
-- panel is a template of the bundle, so its words are written once it is on the game screen; a panel from
-- the packaged bundle (when the updated one could not be loaded) keeps its own.
local Language = require("Logic/Language")

local Words = {
  en = { title = "From the updated bundle", detail = "ui/bundlepanel.assetpak from the first update (version 3)" },
  ar = { title = "من الحزمة المحدّثة", detail = "ui/bundlepanel.assetpak من التحديث الأول (الإصدار 3)" },
  th = { title = "จากบันเดิลที่อัปเดต", detail = "ui/bundlepanel.assetpak จากอัปเดตแรก (รุ่น 3)" },
  zh = { title = "来自更新后的资源包", detail = "ui/bundlepanel.assetpak，来自第一次更新（第 3 版）" },
}

local BundlePanelWords = {}

function BundlePanelWords.Show()
  local screen = GameObject.Find("GameScreen")
  local panel = screen ~= nil and screen.Transform:Find("BundlePanel") or nil
  local title = panel ~= nil and panel:Find("Title").GameObject:GetComponent("Text") or nil
  if title == nil or title.Content ~= Words.en.title then
    print("Logic/BundlePanelWords: no panel of the updated bundle to write on")
    return
  end
  local w = Language.Pick(Words)
  title.Content = w.title
  panel:Find("Detail").GameObject:GetComponent("Text").Content = w.detail
end

return BundlePanelWords
