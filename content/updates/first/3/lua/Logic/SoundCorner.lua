-- The sound corner of the game screen, from the layout and the bundle "audio" this archive (version 3)
-- brings: a quiet chord loops while the little equaliser moves (frames played by a video player from the
-- archive's "res/anim/bars" pictures), every button of the screens clicks, and the corner's button turns the
-- chord and the equaliser off and on again.
local ScreenLayouts = require("Logic/ScreenLayouts")
local Language = require("Logic/Language")
local Layout = "layouts/SoundCorner.json"
local Frames = "res/anim/bars"
local RescanSeconds = 1

local Words = {
  en = { title = "Sound", on = "Sound on", off = "Sound off" },
  ar = { title = "الصوت", on = "الصوت: تشغيل", off = "الصوت: إيقاف" },
  th = { title = "เสียง", on = "เสียง: เปิด", off = "เสียง: ปิด" },
  zh = { title = "声音", on = "声音：开", off = "声音：关" },
}

local SoundCorner = {}

local corner = { wired = {}, nextScan = 0, words = Words.en }

local function resources()
  local host = GameObject.Find("GameManager")
  return host ~= nil and host:GetComponent("ResourceManagerNew") or nil
end

local function clip(name)
  local loader = resources()
  return loader ~= nil and loader:LoadAsset("audio/" .. name, typeof("Engine.Assets.AudioClip")) or nil
end

local function source(go, audio, loop, volume)
  local speaker = go:AddComponent(typeof("Engine.Audio.AudioSource"))
  speaker.PlayOnAwake = false
  speaker.Loop = loop
  speaker.Volume = volume
  speaker.Clip = audio
  return speaker
end

-- Gives every button under a transform that has none yet a click.
local function wire(transform)
  local button = transform.GameObject:GetComponent("Button")
  if button ~= nil and corner.wired[button] == nil then
    corner.wired[button] = true
    button.OnClick:AddListener(function() corner.click:Play() end)
  end
  for i = 0, transform.ChildCount - 1 do
    wire(transform:GetChild(i))
  end
end

-- The screens and popups other modules open later on the game screen get their clicks at the next scan.
local function scan(screen)
  for button, _ in pairs(corner.wired) do
    if button.IsDestroyed then corner.wired[button] = nil end
  end
  wire(screen)
end

local function set_playing(on, label)
  if on then
    corner.ambient:Play()
    corner.video:Play()
  else
    corner.ambient:Pause()
    corner.video:Pause()
  end
  label.Content = on and corner.words.on or corner.words.off
  print("SoundCorner: sound " .. (on and "on" or "off"))
end

function SoundCorner.Show()
  local root = ScreenLayouts.Show(Layout, "sound corner")
  local tick, chord = clip("click"), clip("ambient")
  if root == nil or tick == nil or chord == nil then
    print("Logic/SoundCorner: no sound corner without its layout and the bundle audio")
    return
  end
  corner.click = source(root, tick, false, 0.6)
  corner.ambient = source(root, chord, true, 0.35)
  local bars = root.Transform:Find("Corner/Bars").GameObject
  corner.video = bars:AddComponent(typeof("Engine.Video.VideoPlayer"))
  corner.video.PlayOnAwake = false
  corner.video.IsLooping = true
  corner.video.FrameRate = 12
  corner.video.Url = Util.LUA_HOTFIX_PATH .. Frames
  if corner.video:Prepare() then
    bars:GetComponent("RawImage").Texture = corner.video.Texture
  end
  corner.words = Language.Pick(Words)
  root.Transform:Find("Corner/Title").GameObject:GetComponent("Text").Content = corner.words.title
  local label = root.Transform:Find("Corner/Toggle/Text").GameObject:GetComponent("Text")
  local toggle = root.Transform:Find("Corner/Toggle").GameObject:GetComponent("Button")
  toggle.OnClick:AddListener(function() set_playing(not corner.ambient.IsPlaying, label) end)
  set_playing(true, label)

  local screen = root.Transform.Root
  local behaviour = root:AddComponent(typeof("Shell.ScriptBridge.LuaBehaviour"))
  behaviour.luaTable = {
    Update = function(_)
      if Time.UnscaledTime >= corner.nextScan then
        corner.nextScan = Time.UnscaledTime + RescanSeconds
        scan(screen)
      end
    end,
  }
  behaviour:ForceAwake()
  behaviour.IsUpdateEnabled = true
end

return SoundCorner
