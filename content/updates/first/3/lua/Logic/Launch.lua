-- What the sample game shows once it runs. This archive (version 3) replaces the file of version 2,
-- so the line on screen tells that the archives were applied in order.
local Language = require("Logic/Language")

Launch = {}
Launch.ScriptsVersion = 3

local Words = {
  en = { greeting = "Logic/Game runs: scripts of update version %d from the first-stage update" },
  ar = { greeting = "Logic/Game يعمل: سكربتات الإصدار %d من تحديث المرحلة الأولى" },
  th = { greeting = "Logic/Game ทำงาน: สคริปต์อัปเดตรุ่น %d จากการอัปเดตขั้นแรก" },
  zh = { greeting = "Logic/Game 运行中：第一阶段更新的第 %d 版脚本" },
}

function Launch.Greeting()
    return string.format(Language.Pick(Words).greeting, Launch.ScriptsVersion)
end
