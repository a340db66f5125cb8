-- A button beside the city that lets night fall over it and day come back: the city camera's automatic
-- exposure fades from 0 to 6 EV (near black) and back over two seconds of the game clock. As dusk falls,
-- warm street lamps at the road crossings come on and leave pools of light on the roads, the grass and
-- the walls around them; by day they are off.
local CityNight = {}
local ScreenLayouts = require("Logic/ScreenLayouts")
local Language = require("Logic/Language")
local AutoExposure = import_type("Engine.World.AutoExposure")
local Vector3 = import_type("System.Numerics.Vector3")
local Color = import_type("Engine.Core.Color")
local LightType = import_type("Engine.World.LightType")
local Layout = "layouts/CityNight.json"

-- The button names what it turns the city to.
local Words = {
  en = { night = "Night", day = "Day" },
  ar = { night = "الليل", day = "النهار" },
  th = { night = "กลางคืน", day = "กลางวัน" },
  zh = { night = "夜晚", day = "白天" },
}
local FadeSeconds = 2

-- At a corner of road crossings (the roads run 24 apart and are 4 wide), at the kerb, above head height.
local LampPlaces = {
  { -24, -24 }, { 0, -24 }, { 24, -24 }, { -24, 0 }, { 0, 0 }, { 24, 0 }, { -24, 24 }, { 24, 24 },
}
local LampHeight = 5
local LampRange = 12
local LampColor = Color(1, 0.78, 0.45, 1)
-- How bright a lamp's pool looks at its foot, whatever the exposure.
local LampGlow = 1.5

local function place_lamps()
  local lamps = {}
  for i, place in ipairs(LampPlaces) do
    local post = GameObject("StreetLamp" .. i)
    post.Transform.Position = Vector3(place[1] + 2, LampHeight, place[2] + 2)
    local lamp = post:AddComponent(typeof("Engine.World.Light"))
    lamp.Type = LightType.Point
    lamp.Color = LampColor
    lamp.Range = LampRange
    lamp.Enabled = false
    lamps[#lamps + 1] = lamp
  end
  return lamps
end

-- Each frame: the exposure darkens all the city camera shows, the lamps too, so they shine the brighter the
-- darker it is: their pools grow from nothing at dusk to LampGlow at night, and they go out when day is back.
local function follow_dusk(lamps, exposure)
  return function()
    local factor = exposure.Factor
    local on = factor < 0.999
    for _, lamp in ipairs(lamps) do
      lamp.Enabled = on
      if on then lamp.Intensity = LampGlow * (1 / factor - 1) end
    end
  end
end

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
  UpdateBeat:Add(follow_dusk(place_lamps(), profile.AutoExposure), CityNight)
  local fade = eye:AddComponent(typeof("Shell.World.PostProcessController"))
  fade.Timer = FadeSeconds

  local root = ScreenLayouts.Show(Layout, "night button")
  if root == nil then
    return
  end
  local button = root.Transform:Find("NightButton").GameObject
  local label = button.Transform:Find("Text").GameObject:GetComponent("Text")
  local words = Language.Pick(Words)
  label.Content = words.night
  local night = false
  local clicks = root:AddComponent(typeof("Shell.ScriptBridge.LuaBehaviour"))
  clicks:AddClick(button, function()
    night = not night
    if night then
      fade:PlayAutoExposure()
    else
      fade:ResetAutoExposure()
    end
    label.Content = night and words.day or words.night
    print("Logic/CityNight: " .. (night and "night falls" or "day breaks"))
  end)
  print("Logic/CityNight: ready")
end

return CityNight
