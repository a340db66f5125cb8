-- Builds a layout that this archive brings onto the game screen (the launch cover the game took over).
local ObjectDocument = import_type("Engine.Serialization.ObjectDocument")

local ScreenLayouts = {}

-- The game screen, or nil (said on the console, naming what was to go on it) when there is none.
function ScreenLayouts.Screen(what)
  local screen = GameObject.Find("GameScreen")
  if screen == nil then
    print("Logic/Game: no game screen to put the " .. what .. " on")
  end
  return screen
end

-- The layout's root object, or nil (said on the console) when there is no game screen.
function ScreenLayouts.Show(layout, what)
  local screen = ScreenLayouts.Screen(what)
  if screen == nil then
    return nil
  end
  local document = ObjectDocument.Parse(Util.GetFileText(Util.LUA_HOTFIX_PATH .. layout), layout)
  return ObjectDocument.Instantiate(document, layout, screen.Transform)
end

return ScreenLayouts
