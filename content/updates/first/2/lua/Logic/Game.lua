-- Entry script of the sample game, delivered by the first update stage (archive of version 2).
-- The shell runs it once both stages are up to date and then calls Game.OnInitOK and, once per
-- process, Game.FirstLaunch. It shows one line that tells which scripts run, on the screen of the
-- packaged "Logic/GameScreen", and the game's panel once a later archive has brought it.
require("Logic/Launch")
require("Logic/GameScreen")

Game = Game or {}

function Game.OnInitOK()
  Game.StatusText = Launch.Greeting()
  print(Game.StatusText)
  GameScreen.Show(Game.StatusText)
  local brought, panel = pcall(require, "Logic/GamePanelScreen")
  if brought then
    panel.Show()
  else
    print("Logic/Game: no game panel in these scripts: " .. tostring(panel))
  end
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
