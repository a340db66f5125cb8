-- The game's panel on the game screen, from the layout this archive (version 3) brings. The layout names
-- its script class in a LuaBehaviourNew, which makes the panel's Lua object ("app/views/GamePanel").
local ScreenLayouts = require("Logic/ScreenLayouts")
local PanelLayout = "layouts/GamePanel.json"

local GamePanelScreen = {}

function GamePanelScreen.Show()
  ScreenLayouts.Show(PanelLayout, "panel")
end

return GamePanelScreen
