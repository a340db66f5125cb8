-- A button beside the city that lets night fall over it and day come back: the city camera's automatic
-- exposure fades from 0 to 6 EV (near black) and back over two seconds of the game clock.
local ScreenLayouts = require("Logic/ScreenLayouts")
local AutoExposure = import_type("Engine.World.AutoExposure")
local Layout = "layouts/CityNight.json"
local FadeSeconds = 2

local CityNight = {}

function CityNight.Show()
  local eye = GameObject.Find("CityCamera")
  if eye == nil then
    print("Logic/CityNight: no city camera to darken")
    return
  end
  -- The profile serves the city camera alone, so the hero's own view keeps its light.
  local profile = eye:AddComponent(typeof("Engine.World.PostProcessProfile"))
  profile.IsGlobal = false
  profile.AutoExposure = AutoExposure()
  local fade = eye:AddComponent(typeof("Shell.World.PostProcessController"))
  fade.Timer = FadeSeconds

  local root = ScreenLayouts.Show(Layout, "night button")
  if root == nil then
    return
  end
  local button = root.Transform:Find("NightButton").GameObject
  local label = button.Transform:Find("Text").GameObject:GetComponent("Text")
  local night = false
  local clicks = root:AddComponent(typeof("Shell.ScriptBridge.LuaBehaviour"))
  clicks:AddClick(button, function()
    night = not night
    if night then
      fade:PlayAutoExposure()
    else
      fade:ResetAutoExposure()
    end
    label.Content = night and "Day" or "Night"
    print("Logic/CityNight: " .. (night and "night falls" or "day breaks"))
  end)
  print("Logic/CityNight: ready")
end

return CityNight
