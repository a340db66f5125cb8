-- The game's panel on the game screen, from the layout this archive (version 3) brings. The layout names
-- its script class in a LuaBehaviourNew, which makes the panel's Lua object ("app/views/GamePanel").
local ObjectDocument = import_type("Engine.Serialization.ObjectDocument")
local PanelLayout = "layouts/GamePanel.json"

local GamePanelScreen = {}

function GamePanelScreen.Show()
  local screen = GameObject.Find("GameScreen")
  if screen == nil then
    print("Logic/Game: no game screen to put the panel on")
    return
  end
  local document = ObjectDocument.Parse(Util.GetFileText(Util.LUA_HOTFIX_PATH .. PanelLayout), PanelLayout)
  ObjectDocument.Instantiate(document, PanelLayout, screen.Transform)
end

return GamePanelScreen
