-- What the sample game shows once it runs; the archive of version 3 replaces this file.
Launch = {}
Launch.ScriptsVersion = 2

function Launch.Greeting()
    return "Logic/Game runs: scripts of update version " .. Launch.ScriptsVersion
end
