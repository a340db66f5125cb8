-- The city behind the game's screens, from the bundle "city" this archive (version 3) brings: ground,
-- roads and buildings lit by their baked lightmap, seen through a camera the player drags over the city
-- (inside the bounds below) and zooms with the mouse wheel or two fingers (inside the limits below). A
-- click names the building under it on the panel's label; the panel's corner shows the hero turning in
-- a 3D view of its own.
local ScreenLayouts = require("Logic/ScreenLayouts")
local Language = require("Logic/Language")
local Vector3 = import_type("System.Numerics.Vector3")
local Quaternion = import_type("System.Numerics.Quaternion")
local Color = import_type("Engine.Core.Color")
local Input = import_type("Engine.Input.Input")
local WorldLightmaps = import_type("Shell.World.WorldLightmaps")
local Layout = "layouts/CityPanel.json"

-- The panel's words; a building the table does not name is shown by its name in the model.
local Words = {
  en = { hero = "Hero", prompt = "Click a building in the city", none = "No building there", buildings = {} },
  ar = { hero = "البطل", prompt = "انقر مبنى في المدينة", none = "لا مبنى هنا",
         buildings = { Market = "السوق", Tavern = "الحانة", Smithy = "الحدادة", Bakery = "المخبز", Library = "المكتبة",
                       Barracks = "الثكنة", Chapel = "الكنيسة", Granary = "مخزن الحبوب", Watchtower = "برج المراقبة",
                       ["Guild hall"] = "دار النقابة", Stables = "الإسطبل", Mill = "الطاحونة" } },
  th = { hero = "ฮีโร่", prompt = "คลิกอาคารในเมือง", none = "ไม่มีอาคารตรงนั้น",
         buildings = { Market = "ตลาด", Tavern = "โรงเตี๊ยม", Smithy = "โรงตีเหล็ก", Bakery = "ร้านขนมปัง", Library = "ห้องสมุด",
                       Barracks = "ค่ายทหาร", Chapel = "โบสถ์", Granary = "ยุ้งฉาง", Watchtower = "หอสังเกตการณ์",
                       ["Guild hall"] = "หอสมาคม", Stables = "คอกม้า", Mill = "โรงโม่" } },
  zh = { hero = "英雄", prompt = "点击城中的建筑", none = "那里没有建筑",
         buildings = { Market = "集市", Tavern = "酒馆", Smithy = "铁匠铺", Bakery = "面包房", Library = "图书馆",
                       Barracks = "兵营", Chapel = "礼拜堂", Granary = "粮仓", Watchtower = "瞭望塔",
                       ["Guild hall"] = "公会大厅", Stables = "马厩", Mill = "磨坊" } },
}

local CityView = {}

-- Where the point the camera looks at may go on the ground, and how far back along its slant the camera
-- may stand (the city is 120 units across, its roads 24 apart).
CityView.Bounds = { minX = -50, maxX = 50, minZ = -58, maxZ = 44 }
CityView.Zoom = { near = 16, far = 110, start = 78 }

local Pitch = math.rad(42)
local WheelStep = 0.12
local HeroSpin = 45 -- degrees a second
local HeroStage = Vector3(500, 0, 0) -- far outside the city, where only the hero's own camera looks
-- Toward the sun, as the city's lightmap was baked (the file's x axis runs the other way in the engine):
-- the scene's light shines the opposite way.
local TowardSun = Vector3.Normalize(Vector3(0.45, 1, 0.35))

local view = { focusX = 0, focusZ = -6, distance = CityView.Zoom.start, buildings = {} }

local function clamp(value, low, high)
  return math.max(low, math.min(high, value))
end

local function resources()
  local host = GameObject.Find("GameManager")
  return host ~= nil and host:GetComponent("ResourceManagerNew") or nil
end

-- Every mesh renderer at or under a transform.
local function renderers_under(transform, found)
  local renderer = transform.GameObject:GetComponent("MeshRenderer")
  if renderer ~= nil then found[#found + 1] = renderer end
  for i = 0, transform.ChildCount - 1 do
    renderers_under(transform:GetChild(i), found)
  end
  return found
end

-- The first object at or under a transform with that name.
local function find_named(transform, name)
  if transform.GameObject.Name == name then return transform end
  for i = 0, transform.ChildCount - 1 do
    local found = find_named(transform:GetChild(i), name)
    if found ~= nil then return found end
  end
  return nil
end

local function spawn(path, parent)
  local model = resources():LoadAsset(path, typeof("Engine.Models.Model"))
  if model == nil then
    print("Logic/CityView: " .. path .. " is in no bundle")
    return nil
  end
  return model:Instantiate(parent)
end

local function place_camera()
  local focus = Vector3(view.focusX, 0, view.focusZ)
  local t = view.camera.Transform
  t.Position = Vector3(view.focusX, math.sin(Pitch) * view.distance, view.focusZ - math.cos(Pitch) * view.distance)
  t:LookAt(focus)
end

local function zoom(factor)
  view.distance = clamp(view.distance * factor, CityView.Zoom.near, CityView.Zoom.far)
  place_camera()
end

-- The ray's entry distance into an axis-aligned box, or nil when it misses.
local function entry(ray, bounds)
  local origin, direction = ray.Origin, ray.Direction
  local min, max = bounds.Min, bounds.Max
  local near, far = 0, math.huge
  for _, axis in ipairs({ "X", "Y", "Z" }) do
    local o, d = origin[axis], direction[axis]
    if math.abs(d) < 1e-9 then
      if o < min[axis] or o > max[axis] then return nil end
    else
      local t1, t2 = (min[axis] - o) / d, (max[axis] - o) / d
      near = math.max(near, math.min(t1, t2))
      far = math.min(far, math.max(t1, t2))
      if near > far then return nil end
    end
  end
  return near
end

-- The name of the nearest building the ray meets, or nil.
function CityView.Pick(ray)
  local best, bestDistance = nil, math.huge
  for _, building in ipairs(view.buildings) do
    for _, renderer in ipairs(building.renderers) do
      local distance = entry(ray, renderer.Bounds)
      if distance ~= nil and distance < bestDistance then
        best, bestDistance = building.name, distance
      end
    end
  end
  return best
end

local function bind_camera(ctrl)
  ctrl.onTouchMove = function(delta, _)
    if view.afterPinch then
      -- The first single-finger step after two fingers spans the jump between them.
      view.afterPinch = false
      return
    end
    -- World units a pixel covers at the focus, so the ground follows the finger.
    local perPixel = 2 * view.distance * math.tan(math.rad(view.camera.FieldOfView) / 2) / Screen.Height
    view.focusX = view.focusX - delta.X * perPixel
    view.focusZ = view.focusZ - delta.Y * perPixel / math.sin(Pitch)
  end
  ctrl.onAdjustCameraPos = function(_)
    view.focusX = clamp(view.focusX, CityView.Bounds.minX, CityView.Bounds.maxX)
    view.focusZ = clamp(view.focusZ, CityView.Bounds.minZ, CityView.Bounds.maxZ)
    place_camera()
  end
  ctrl.onClick = function(ray)
    local name = CityView.Pick(ray)
    view.label.Content = name ~= nil and (view.words.buildings[name] or name) or view.words.none
    print("Logic/CityView: picked " .. tostring(name))
  end
end

-- Each frame: the wheel and a second finger zoom, and the hero turns.
local function update()
  local wheel = Input.MouseScrollDelta.Y
  if wheel ~= 0 then zoom(1 - WheelStep * clamp(wheel, -3, 3)) end
  if Input.TouchCount >= 2 then
    local a, b = Input.GetTouch(0).Position, Input.GetTouch(1).Position
    local span = math.max(1, math.sqrt((a.X - b.X) ^ 2 + (a.Y - b.Y) ^ 2))
    if view.pinch ~= nil then zoom(view.pinch / span) end
    view.pinch, view.afterPinch = span, true
  else
    view.pinch = nil
  end
  if view.hero ~= nil then
    view.hero.Transform:Rotate(Vector3(0, HeroSpin * Time.DeltaTime, 0))
  end
end

local function light_city(city)
  local lightmap = resources():LoadAsset("city/city_lightmap", typeof("Engine.Drawing.Texture2D"))
  if lightmap == nil then
    print("Logic/CityView: no lightmap in the city bundle")
  else
    WorldLightmaps.Install(0, lightmap)
    for _, part in ipairs({ "Ground", "Roads" }) do
      local found = find_named(city.Transform, part)
      for _, renderer in ipairs(found ~= nil and renderers_under(found, {}) or {}) do
        renderer.LightmapIndex = 0
      end
    end
  end
  -- Sky light on the walls that face away from the sun, as bright as the baked sky light on the ground.
  import_type("Engine.World.RenderSettings").AmbientLight = Color(0.45, 0.47, 0.52, 1)
  local sun = GameObject("CitySun")
  local light = sun:AddComponent(typeof("Engine.World.Light"))
  light.Intensity = 1.1
  sun.Transform.Position = TowardSun
  sun.Transform:LookAt(Vector3(0, 0, 0))
end

local function build_city()
  local city = spawn("city/city", nil)
  if city == nil then return false end
  city.Name = "City"
  local group = find_named(city.Transform, "Buildings")
  for i = 0, (group ~= nil and group.ChildCount or 0) - 1 do
    local building = group:GetChild(i)
    view.buildings[#view.buildings + 1] = { name = building.GameObject.Name, renderers = renderers_under(building, {}) }
  end
  light_city(city)

  local eye = GameObject("CityCamera")
  eye.Tag = "MainCamera"
  local camera = eye:AddComponent(typeof("Engine.World.Camera"))
  camera.FieldOfView = 45
  camera.FarClipPlane = 300
  camera.Depth = -1
  camera.ClearFlags = import_type("Engine.World.CameraClearFlags").SolidColor
  camera.BackgroundColor = Color(0.55, 0.72, 0.9, 1)
  -- Tall screens see as much of the city's width as wide ones.
  eye:AddComponent(typeof("Shell.World.CameraAdjust"))
  view.camera = camera
  place_camera()
  bind_camera(eye:AddComponent(typeof("Shell.World.CityCameraCtrl")))
  return true
end

local function build_hero_view(root)
  local stage = GameObject("HeroStage")
  stage.Transform.Position = HeroStage
  local controller = stage:AddComponent(typeof("Shell.World.Base3DWorldCtler"))
  local eye = GameObject("HeroCamera")
  eye.Transform:SetParent(stage.Transform, false)
  eye.Transform.LocalPosition = Vector3(0, 1.4, 5.6)
  local camera = eye:AddComponent(typeof("Engine.World.Camera"))
  camera.FieldOfView = 32
  camera.FarClipPlane = 20
  camera.ClearFlags = import_type("Engine.World.CameraClearFlags").SolidColor
  camera.BackgroundColor = Color(0.16, 0.2, 0.34, 1)
  eye.Transform:LookAt(HeroStage + Vector3(0, 1.1, 0))
  controller.camera = camera
  view.hero = spawn("city/hero", stage.Transform)

  local node = root.Transform:Find("HeroFrame/HeroView").GameObject:GetComponent("View3DNode")
  node:SetRenderTextureSize(256, 256)
  node.Base3DWorldCtler = controller
end

-- The game screen's backdrop pictures would hide the city: the city is the backdrop now.
local function clear_backdrop()
  local screen = GameObject.Find("GameScreen")
  for _, name in ipairs({ "bg1", "bg2" }) do
    local picture = screen ~= nil and screen.Transform:Find(name) or nil
    if picture ~= nil then picture.GameObject:SetActive(false) end
  end
end

function CityView.Show()
  local root = ScreenLayouts.Show(Layout, "city panel")
  if root == nil or resources() == nil then
    return
  end
  view.words = Language.Pick(Words)
  view.label = root.Transform:Find("BuildingLabel/Text").GameObject:GetComponent("Text")
  view.label.Content = view.words.prompt
  root.Transform:Find("HeroFrame/HeroTitle").GameObject:GetComponent("Text").Content = view.words.hero
  if not build_city() then
    return
  end
  clear_backdrop()
  build_hero_view(root)
  -- The launch turned multi-touch off; the city takes a second finger for zooming.
  Input.MultiTouchEnabled = true
  UpdateBeat:Add(update, CityView)
  print("Logic/CityView: the city shows " .. #view.buildings .. " buildings")
end

return CityView
