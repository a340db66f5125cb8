-- Entry script of the sample game, delivered by the first update stage (archive of version 2).
-- The shell runs it once both stages are up to date and then calls Game.OnInitOK and, once per
-- process, Game.FirstLaunch. It takes the launch cover over as its own screen and shows one line that
-- tells which scripts run.
require("Logic/Launch")

Game = Game or {}

local function showStatus(line)
  local cover = GameObject.Find("LaunchCoverLayer")
  if cover == nil then
    print("Logic/Game: no launch cover to draw on")
    return
  end

  -- The launch is over: the cover stops conducting and stays as the game's backdrop.
  local conductor = cover:GetComponent("CoverScene")
  if conductor ~= nil then
    GameObject.Destroy(conductor)
  end
  cover.Name = "GameScreen"
  cover.Transform:Find("ProgressBar").GameObject:SetActive(false)
  local status = cover.Transform:Find("TipText").GameObject
  status.Name = "StatusText"
  local text = status:GetComponent("Text")
  text.FontSize = 30
  text.Content = line
end

function Game.OnInitOK()
  Game.StatusText = Launch.Greeting()
  print(Game.StatusText)
  showStatus(Game.StatusText)
end

function Game.FirstLaunch()
  print("Logic/Game: first launch of this process")
end

function Game.OnEnterBackground()
  print("Logic/Game: background")
end

function Game.OnEnterForeground()
  print("Logic/Game: foreground")
end

function Game.OnDestroy()
  print("Logic/Game: destroyed")
end
