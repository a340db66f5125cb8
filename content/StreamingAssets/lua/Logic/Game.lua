-- The sample game's entry script. The shell runs it at the hand-over and then calls the functions of
-- the global table "Game" at moments of the application's life. It runs when no update replaced it (a
-- build in review downloads nothing), so it shows on screen that the game runs, as the updated one does.
local cjson = require("cjson")
require("Logic/GameScreen")
require("Logic/BundlePanel")

Game = {}

local function say(what)
  Util.Log("Game." .. what)
end

function Game.OnInitOK()
  say("OnInitOK")
  Util.Log("sample game started: " .. cjson.encode({ package = HostToLua.PackageName, version = HostToLua.GetVersionName, data = Util.DataPath }))
  GameScreen.Show("Logic/Game runs: packaged scripts")
  BundlePanel.Show()
  WrapLuaCoroutine(function()
    while true do
      WaitForSeconds(60)
      Util.Log("sample game alive at " .. Util.GetSecondsTime())
    end
  end)
end

function Game.FirstLaunch() say("FirstLaunch") end

function Game.OnEnterBackground() say("OnEnterBackground") end

function Game.OnEnterForeground() say("OnEnterForeground") end

function Game.BeforeRelaunchGame() say("BeforeRelaunchGame") end

function Game.OnDestroy() say("OnDestroy") end
