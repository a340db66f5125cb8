-- The sample game's screen. Once the launch is over the game takes the launch cover over as its own
-- screen and shows one status line, so a player sees that the game runs. The packaged entry script and
-- the one the first-stage update brings both draw through it.
GameScreen = {}

function GameScreen.Show(line)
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
