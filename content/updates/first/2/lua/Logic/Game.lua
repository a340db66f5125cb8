-- Entry script of the sample game, delivered by the first update stage (archive of version 2).
-- The shell runs it once both stages are up to date and then calls Game.OnInitOK and, once per
-- process, Game.FirstLaunch. It shows one line that tells which scripts run, on the screen of the
-- packaged "Logic/GameScreen", and the game's panel and input corner once a later archive has brought them.
require("Logic/Launch")
require("Logic/GameScreen")
require("Logic/BundlePanel")

Game = Game or {}

function Game.OnInitOK()
  Game.StatusText = Launch.Greeting()
  print(Game.StatusText)
  GameScreen.Show(Game.StatusText)
  BundlePanel.Show()
  -- The screens later archives bring (the game's panel and its input corner), the shop corner, the bundle
  -- panel's words and the city's parts, then the placing of them all for a wide or a tall screen.
  for _, module in ipairs({ "Logic/GamePanelScreen", "Logic/InputPanelScreen", "Logic/ShopCorner", "Logic/BundlePanelWords", "Logic/StyledScreen", "Logic/CityView", "Logic/SoundCorner", "Logic/CityNight", "Logic/PortraitLayout" }) do
    local brought, screen = pcall(require, module)
    if brought then
      screen.Show()
    else
      print("Logic/Game: no " .. module .. " in these scripts: " .. tostring(screen))
    end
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
