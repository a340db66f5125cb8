-- Places the main screen's parts for the window's shape. The layouts are made for a wide screen; on a tall
-- one (a phone held upright, or a window narrower than it is high) their corners would crowd the crest and
-- each other, so the parts are stacked instead: the shop and input corners side by side at the top, the
-- crest, the styled title and its centre under them, the sample panel with the achievements beside it, and
-- the status line, version and bundle panel at the foot. Each frame it looks at the screen's size in
-- canvas units (the root canvas's design size) and, when the shape changed, places the parts again; a wide
-- screen gets back the places the layouts gave them.
local ScreenLayouts = require("Logic/ScreenLayouts")

local PortraitLayout = {}

-- The vector a part was handed, with new parts: scripts reach .NET's vector types only through the values
-- the bindings hand them, so they change those copies and give them back.
local function with(v, x, y)
  v.X = x
  v.Y = y
  return v
end

-- Where each part goes on a tall screen, by its path under the game screen. "top" places are measured from
-- the top edge's middle, "left"/"right" from the top corners, "bottom" ones keep their anchors and only
-- move. Parts a player drags ("centred") keep their centre anchors, so dragging still follows the pointer:
-- their y is measured from the top and turned into one from the centre.
local Places = {
  { path = "ShopCorner", at = "left", x = 8, y = -44 },
  { path = "InputPanel/Column", at = "right", x = -8, y = -44 },
  { path = "title", at = "top", x = 0, y = -250, scale = 0.6 },
  { path = "CityNight/NightButton", at = "left", x = 12, y = -300 },
  { path = "SoundCorner/Corner", at = "right", x = -16, y = -256 },
  { path = "StyledScreen/Title", at = "top", x = 0, y = -380 },
  { path = "StyledScreen/Centre", at = "top", x = 0, y = -458 },
  { path = "GamePanel/Handle", at = "centred", x = 280, y = -600 },
  { path = "InputPanel/Card", at = "centred", x = -272, y = -560 },
  { path = "GamePanel/Panel", at = "left", x = 16, y = -722 },
  { path = "StyledScreen/Corner", at = "right", x = -12, y = -722 },
  { path = "CityPanel/HeroFrame", at = "right", x = -12, y = -900 },
  { path = "CityPanel/BuildingLabel", at = "bottom", x = 0, y = 150 },
  { path = "StatusText", at = "bottom", x = 0, y = 100, size = { -40, 40 }, fontSize = 20 },
  { path = "VersionText", at = "bottom", x = -18, y = 70 },
  { path = "BundlePanel", at = "bottom", x = 70, y = 8 },
}

local Anchors = {
  top = { 0.5, 1 },
  left = { 0, 1 },
  right = { 1, 1 },
}

-- What the layouts gave a part, to give back on a wide screen.
local function remember(t)
  local text = t.GameObject:GetComponent("Text")
  return {
    anchorMin = t.AnchorMin, anchorMax = t.AnchorMax, pivot = t.Pivot,
    position = t.AnchoredPosition, size = t.SizeDelta, scale = t.LocalScale,
    fontSize = text ~= nil and text.FontSize or nil,
  }
end

local function restore(t, was)
  t.AnchorMin = was.anchorMin
  t.AnchorMax = was.anchorMax
  t.Pivot = was.pivot
  t.AnchoredPosition = was.position
  t.SizeDelta = was.size
  t.LocalScale = was.scale
  if was.fontSize ~= nil then
    t.GameObject:GetComponent("Text").FontSize = was.fontSize
  end
end

local function stand(t, place, height, was)
  local anchor = Anchors[place.at]
  if anchor ~= nil then
    t.AnchorMin = with(t.AnchorMin, anchor[1], anchor[2])
    t.AnchorMax = with(t.AnchorMax, anchor[1], anchor[2])
    t.Pivot = with(t.Pivot, anchor[1], 1)
    t.AnchoredPosition = with(t.AnchoredPosition, place.x, place.y)
  elseif place.at == "centred" then
    t.AnchoredPosition = with(t.AnchoredPosition, place.x, place.y + height / 2)
  else
    t.AnchoredPosition = with(t.AnchoredPosition, place.x, place.y)
  end
  if place.size ~= nil then
    t.SizeDelta = with(t.SizeDelta, place.size[1], place.size[2])
  end
  local scale = place.scale or 1
  t.LocalScale = with(t.LocalScale, was.scale.X * scale, was.scale.Y * scale)
  if place.fontSize ~= nil and was.fontSize ~= nil then
    t.GameObject:GetComponent("Text").FontSize = place.fontSize
  end
end

local function arrange(self, tall)
  local height = self.screen.Transform.Rect.Height
  for _, place in ipairs(Places) do
    local t = self.screen.Transform:Find(place.path)
    if t ~= nil then
      local was = self.layouts[place.path]
      if was == nil then
        was = remember(t)
        self.layouts[place.path] = was
      end
      if tall then
        stand(t, place, height, was)
      else
        restore(t, was)
      end
    end
  end
  print("PortraitLayout: the main screen is laid out " .. (tall and "tall" or "wide"))
end

-- Called by the watcher's LuaBehaviour each frame: cheap until the screen's shape changes.
function PortraitLayout:Update()
  local rect = self.screen.Transform.Rect
  local tall = rect.Height > rect.Width
  if tall ~= self.tall then
    self.tall = tall
    arrange(self, tall)
  end
end

function PortraitLayout.Show()
  local screen = ScreenLayouts.Screen("screen's shape watcher")
  if screen == nil then
    return
  end
  local watcher = GameObject("ScreenShape")
  watcher.Transform:SetParent(screen.Transform, false)
  local state = setmetatable({ screen = screen, layouts = {}, tall = false }, { __index = PortraitLayout })
  local behaviour = watcher:AddComponent(typeof("Shell.ScriptBridge.LuaBehaviour"))
  behaviour.luaTable = state
  behaviour:ForceAwake()
  behaviour.IsUpdateEnabled = true
  -- Placed now too, so the first frame already shows the screen's shape.
  state:Update()
end

return PortraitLayout
