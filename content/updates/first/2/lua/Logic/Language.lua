-- The player's language for the words the game's own scripts write on its screens. Each screen keeps a
-- table of its words per language code next to its code ("en" first, the one every other language falls
-- back on) and takes the player's from here, so all of them follow the same choice: the language the shell
-- plays in (the player's pick in the game, else the system's).
local LocalizationManager = import_type("Shell.UI.LocalizationManager")
local TextAnchor = import_type("Engine.UI.TextAnchor")

local Language = {}

-- The languages whose script runs from right to left.
local RightToLeft = { ar = true }

-- The code of the language the shell plays in ("en" before it has chosen one).
function Language.Code()
  local localization = LocalizationManager.Instance
  return localization ~= nil and localization:getLanguageCode() or "en"
end

-- A screen's words in the player's language (its English ones for a language it has none for), and whether
-- they run from right to left.
function Language.Pick(words)
  local code = Language.Code()
  if words[code] == nil then
    code = "en"
  end
  return words[code], RightToLeft[code] == true
end

-- Lets a text laid out from the left edge start at the right one, where a right-to-left line is read from.
function Language.StartRight(text)
  local anchor = text.Alignment:ToString()
  text.Alignment = TextAnchor[(anchor:gsub("Left$", "Right"))]
end

return Language
