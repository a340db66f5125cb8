-- The sample game's bundle panel: a template taken from the bundle "ui/bundlepanel" through the script-facing
-- resource manager, as the game's screens are. The package ships that bundle; the first update brings a newer
-- one, which the same call then finds first, so after the update the panel shows the updated bundle's look.
BundlePanel = {}

local PanelPath = "ui/bundlepanel/BundlePanel"

function BundlePanel.Show()
  local host = GameObject.Find("GameManager")
  local resources = host ~= nil and host:GetComponent("ResourceManagerNew") or nil
  local screen = GameObject.Find("GameScreen")
  if resources == nil or screen == nil then
    print("Logic/BundlePanel: no resource manager or game screen to show the panel on")
    return
  end

  local template = resources:LoadAsset(PanelPath)
  if template == nil then
    print("Logic/BundlePanel: " .. PanelPath .. " is in no bundle")
    return
  end
  template:Instantiate(screen.Transform)
end
