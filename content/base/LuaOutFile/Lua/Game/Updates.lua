-- Newer content on the server: every two minutes the shell's script-driven version check asks the resource server;
-- when it has a newer content version (or a new package), the player is told once to start the game again, which
-- installs it through the start-up hot update.
local Language = require "Language"
local Dialog = require "Dialog"

local Updates = {}

local CheckEvery = 120
local timer
local told = false

local function answered(newer)
  if not newer or told then return end
  told = true
  local text = Language.Text("update_text")
  Logger.LogRelease("服务器有新版本内容，提示玩家重新启动：" .. (text:gsub("\n", " ")))
  Dialog.Message("title_update", text)
end

function Updates.Start()
  timer = TimerUnit.AddTimer(0, CheckEvery, -1, function()
    if not told then PureSingleton_Qx_Updated_VersionCheckTolua.Instance:VersionCheck(answered) end
  end)
end

function Updates.Stop()
  if timer then TimerUnit.DeleteTimer(timer) end
  timer = nil
end

return Updates
