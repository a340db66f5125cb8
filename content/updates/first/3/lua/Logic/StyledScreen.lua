-- The styled part of the main screen, from the layout this archive (version 3) brings: the title, the texts,
-- the buttons, the icons and the progress bar name entries of the style tables (Config/*.asset) and take
-- their look from them, so an update that edits a table restyles the screen. It also shows the frame rate
-- and opens the achievement screen, which its close button shuts.
local ObjectDocument = import_type("Engine.Serialization.ObjectDocument")
local Resources = import_type("Engine.Assets.Resources")
local ShowFPS = import_type("Shell.UI.ShowFPS")
local Language = require("Logic/Language")
local Layout = "layouts/StyledScreen.json"
local AchievementLayout = "Prefabs/Achievement/AchievementLayer"

local Words = {
  en = { title = "Kingdom Quest", heading = "Heroes of the valley", note = "Every look on this screen comes from the style tables.",
         play = "Play", buy = "Buy", achievements = "Achievements" },
  ar = { title = "سعي المملكة", heading = "أبطال الوادي", note = "كل مظهر في هذه الشاشة يأتي من جداول الأنماط.",
         play = "العب", buy = "شراء", achievements = "الإنجازات" },
  th = { title = "ภารกิจแห่งอาณาจักร", heading = "วีรบุรุษแห่งหุบเขา", note = "ทุกรูปลักษณ์บนหน้าจอนี้มาจากตารางสไตล์",
         play = "เล่น", buy = "ซื้อ", achievements = "ความสำเร็จ" },
  zh = { title = "王国征途", heading = "山谷的英雄", note = "此界面上的每种外观都来自样式表。",
         play = "开始", buy = "购买", achievements = "成就" },
}

local StyledScreen = {}

local function find(root, path)
  return root.Transform:Find(path).GameObject
end

local function say(root, path, line)
  find(root, path):GetComponent("Text").Content = line
end

local function open_achievements(w)
  local popups = GameObject.Find("PopupCanvas")
  local layout = Resources.Load(AchievementLayout, typeof("Engine.Assets.Prefab"))
  if popups == nil or layout == nil then
    print("StyledScreen: no achievement screen to open")
    return
  end
  local layer = layout:Instantiate(popups.Transform)
  say(layer, "TitleBg/Title", w.achievements)
  print("StyledScreen: achievements opened")
end

function StyledScreen.Show()
  local screen = GameObject.Find("GameScreen")
  if screen == nil then
    print("Logic/Game: no game screen to put the styled screen on")
    return
  end
  local w, rightToLeft = Language.Pick(Words)
  local document = ObjectDocument.Parse(Util.GetFileText(Util.LUA_HOTFIX_PATH .. Layout), Layout)
  local root = ObjectDocument.Instantiate(document, Layout, screen.Transform)
  -- The styled title takes the place of the cover's plain one.
  screen.Transform:Find("title/TitleName").GameObject:SetActive(false)
  say(root, "Title", w.title)
  say(root, "Centre/Heading", w.heading)
  say(root, "Corner/Note", w.note)
  if rightToLeft then
    Language.StartRight(find(root, "Corner/Note"):GetComponent("Text"))
  end
  say(root, "Centre/Buttons/Play/Container/Label", w.play)
  say(root, "Centre/Buttons/Buy/Container/Label", w.buy)
  say(root, "Corner/AchievementsButton/Container/Label", w.achievements)
  find(root, "Centre/Progress"):GetComponent("CommonProgress"):fit()
  find(root, "Corner/AchievementsButton"):GetComponent("Button").OnClick:AddListener(function() open_achievements(w) end)
  for _, name in ipairs({ "Play", "Cost", "Buy" }) do
    find(root, "Centre/Buttons/" .. name):GetComponent("Button").OnClick:AddListener(function() print("StyledScreen: " .. name .. " pressed") end)
  end
  ShowFPS.Initialize(screen)
end

return StyledScreen
