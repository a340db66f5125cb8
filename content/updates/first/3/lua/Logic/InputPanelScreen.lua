-- The input corner of the game screen, from the layout this archive (version 3) brings: a chat line whose
-- known emoji show as pictures once the field is left (unknown ones are dropped), a name field that
-- refuses emoji and says so, and a card that follows the pointer while it is dragged.
local ScreenLayouts = require("Logic/ScreenLayouts")
local Language = require("Logic/Language")
local RectTransformUtility = import_type("Engine.UI.RectTransformUtility")
local Layout = "layouts/InputPanel.json"

local Words = {
  en = { chatTitle = "Chat: emoji become pictures once left", chatHint = "Type, or paste emoji with Ctrl+V",
         nameTitle = "Name: letters only, no emoji", nameHint = "Your name", card = "Drag this card", sent = "Sent: ",
         refused = "Names cannot hold emoji", dragging = "Dragging", dropped = "Dropped" },
  ar = { chatTitle = "الدردشة: الرموز تصير صورًا عند الخروج", chatHint = "اكتب، أو الصق رموزًا بـ Ctrl+V",
         nameTitle = "الاسم: حروف فقط، بلا رموز تعبيرية", nameHint = "اسمك", card = "اسحب البطاقة", sent = "أُرسلت: ",
         refused = "لا يقبل الاسم الرموز التعبيرية", dragging = "جارٍ السحب", dropped = "أُفلتت" },
  th = { chatTitle = "แชท: อีโมจิกลายเป็นรูปเมื่อออกจากช่อง", chatHint = "พิมพ์ หรือวางอีโมจิด้วย Ctrl+V",
         nameTitle = "ชื่อ: ตัวอักษรเท่านั้น ห้ามอีโมจิ", nameHint = "ชื่อของคุณ", card = "ลากการ์ดใบนี้", sent = "ส่งแล้ว: ",
         refused = "ชื่อใส่อีโมจิไม่ได้", dragging = "กำลังลาก", dropped = "วางแล้ว" },
  zh = { chatTitle = "聊天：离开输入框后表情变成图片", chatHint = "输入，或用 Ctrl+V 粘贴表情",
         nameTitle = "名字：只能用文字，不能有表情", nameHint = "你的名字", card = "拖动这张卡片", sent = "已发送：",
         refused = "名字不能包含表情", dragging = "拖动中", dropped = "已放下" },
}

-- The corner's texts by their paths, and the words they show; the column's lines start at the right edge
-- in a right-to-left language.
local Labels = {
  ["Column/ChatTitle"] = "chatTitle", ["Column/ChatField/Placeholder"] = "chatHint", ["Column/NameTitle"] = "nameTitle",
  ["Column/NameField/Placeholder"] = "nameHint", ["Card/Text"] = "card",
}
local Lines = { ["Column/ChatTitle"] = "Text", ["Column/Sent"] = "EmojiText", ["Column/NameTitle"] = "Text", ["Column/NameMessage"] = "Text" }

local InputPanelScreen = {}

local function find(root, path)
  return root.Transform:Find(path).GameObject
end

local function bind_chat(root, w)
  local field = find(root, "Column/ChatField"):GetComponent("EmojiInputField")
  local sent = find(root, "Column/Sent"):GetComponent("EmojiText")
  field.OnEndEdit:AddListener(function(_)
    if field.TranslatedText ~= "" then
      sent.Content = w.sent .. field.TranslatedText
      print("InputPanel: chat line " .. field.TranslatedText)
    end
  end)
end

local function bind_name(root, w)
  local filter = find(root, "Column/NameField"):GetComponent("CustomInputField")
  local message = find(root, "Column/NameMessage"):GetComponent("Text")
  filter.onRefused = function(_)
    message.Content = w.refused
  end
end

local function bind_card(root, w)
  local area = root.Transform
  local card = find(root, "Card")
  local label = find(root, "Card/Text"):GetComponent("Text")
  local drag = card:GetComponent("UIDragCtler")
  local function follow(e)
    local inside, point = RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position)
    if inside then card.Transform.AnchoredPosition = point end
  end
  drag.onBeginUIDrag = function(e) follow(e) label.Content = w.dragging end
  drag.onUIDrag = follow
  drag.onEndUIDrag = function(e)
    follow(e)
    label.Content = w.dropped
    print(string.format("InputPanel: card dropped at %d, %d", math.floor(e.Position.X), math.floor(e.Position.Y)))
  end
end

function InputPanelScreen.Show()
  local root = ScreenLayouts.Show(Layout, "input panel")
  if root == nil then
    return
  end
  local w, rightToLeft = Language.Pick(Words)
  for path, key in pairs(Labels) do
    find(root, path):GetComponent("Text").Content = w[key]
  end
  if rightToLeft then
    for path, kind in pairs(Lines) do
      Language.StartRight(find(root, path):GetComponent(kind))
    end
  end
  bind_chat(root, w)
  bind_name(root, w)
  bind_card(root, w)
end

return InputPanelScreen
