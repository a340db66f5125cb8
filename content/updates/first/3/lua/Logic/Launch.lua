-- What the sample game shows once it runs. This archive (version 3) replaces the file of version 2,
-- so the line on screen tells that the archives were applied in order.
Launch = {}
Launch.ScriptsVersion = 3

function Launch.Greeting()
    return "Logic/Game runs: scripts of update version " .. Launch.ScriptsVersion .. " from the first-stage update"
end
