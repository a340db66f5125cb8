-- The input corner of the game screen, from the layout this archive (version 3) brings: a chat line whose
-- known emoji show as pictures once the field is left (unknown ones are dropped), a name field that
-- refuses emoji and says so, and a card that follows the pointer while it is dragged.
local ScreenLayouts = require("Logic/ScreenLayouts")
local RectTransformUtility = import_type("Engine.UI.RectTransformUtility")
local Layout = "layouts/InputPanel.json"

local InputPanelScreen = {}

local function find(root, path)
  return root.Transform:Find(path).GameObject
end

local function bind_chat(root)
  local field = find(root, "Column/ChatField"):GetComponent("EmojiInputField")
  local sent = find(root, "Column/Sent"):GetComponent("EmojiText")
  field.OnEndEdit:AddListener(function(_)
    if field.TranslatedText ~= "" then
      sent.Content = "Sent: " .. field.TranslatedText
      print("InputPanel: chat line " .. field.TranslatedText)
    end
  end)
end

local function bind_name(root)
  local filter = find(root, "Column/NameField"):GetComponent("CustomInputField")
  local message = find(root, "Column/NameMessage"):GetComponent("Text")
  filter.onRefused = function(_)
    message.Content = "Names cannot hold emoji"
  end
end

local function bind_card(root)
  local area = root.Transform
  local card = find(root, "Card")
  local label = find(root, "Card/Text"):GetComponent("Text")
  local drag = card:GetComponent("UIDragCtler")
  local function follow(e)
    local inside, point = RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position)
    if inside then card.Transform.AnchoredPosition = point end
  end
  drag.onBeginUIDrag = function(e) follow(e) label.Content = "Dragging" end
  drag.onUIDrag = follow
  drag.onEndUIDrag = function(e)
    follow(e)
    label.Content = "Dropped"
    print(string.format("InputPanel: card dropped at %d, %d", math.floor(e.Position.X), math.floor(e.Position.Y)))
  end
end

function InputPanelScreen.Show()
  local root = ScreenLayouts.Show(Layout, "input panel")
  if root == nil then
    return
  end
  bind_chat(root)
  bind_name(root)
  bind_card(root)
end

return InputPanelScreen
