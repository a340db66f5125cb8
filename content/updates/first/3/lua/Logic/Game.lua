-- Entry script of the sample game, delivered by the first update stage (archive of version 3). The
-- shell runs it once both stages are up to date and then calls Game.OnInitOK
-- and, once per process, Game.FirstLaunch. It shows which scripts run on the screen of the packaged
-- "Logic/GameScreen" and builds the game's panel from the layout this archive brings.
require("Logic/Launch")
require("Logic/GameScreen")

Game = Game or {}

local ObjectDocument = import_type("Engine.Serialization.ObjectDocument")
local PanelLayout = "layouts/GamePanel.json"

-- The panel's layout names its script class in a LuaBehaviourNew, which makes the panel's Lua object.
local function ShowPanel()
  local screen = GameObject.Find("GameScreen")
  if screen == nil then
    print("Logic/Game: no game screen to put the panel on")
    return
  end
  local document = ObjectDocument.Parse(Util.GetFileText(Util.LUA_HOTFIX_PATH .. PanelLayout), PanelLayout)
  ObjectDocument.Instantiate(document, PanelLayout, screen.Transform)
end

function Game.OnInitOK()
  Game.StatusText = Launch.Greeting()
  print(Game.StatusText)
  GameScreen.Show(Game.StatusText)
  ShowPanel()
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
