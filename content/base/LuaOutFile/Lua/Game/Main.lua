-- The game's entry module: the shell loads it first and calls the global functions below (the script contract).
local Language = require "Language"
local GameUI = require "GameUI"
local Factory = require "Factory"
local Network = require "Network"
local Audio = require "Audio"

local Logger = Logger

function Main()
  Logger.LogRelease("脚本入口 Main")
end

-- Start-up is done and the loader facade is ready: from here the scripts own the game.
function StartGame()
  Logger.LogRelease("StartGame: version " .. CS.LuaUtil.GetVersion())
  Audio.Start()
  GameUI.Open(function()
    Factory.Open(GameUI)
  end)
  Network.Start(GameUI)
end

function OnLevelWasLoaded(index)
  Logger.Log("OnLevelWasLoaded " .. tostring(index))
end

-- The script engine shuts down: everything the scripts hold is given back.
function OnApplicationQuit()
  Network.Stop()
  Factory.Close()
  GameUI.Close()
  Audio.Stop()
end

function CS_OnApplicationPause(active, secondsAway)
  Factory.SetRunning(active)
  Audio.SetPaused(not active)
  if active then GameUI.SetStatus("status_welcome_back", secondsAway) end
end

function CS_DelayOnApplicationPause(active, secondsAway)
  if active then Network.Refresh() end
end

function CS_OnApplicationQuit()
  Logger.LogRelease("CS_OnApplicationQuit")
end

function CS_GetLanguageText(key)
  return Language.Text(key)
end

function CS_Get_RichLabelRule()
  return { "<b>", "</b>", "<color=#FFD23F>", "</color>" }
end

function CS_TryAutoReconnect(reason)
  Logger.LogWarning("CS_TryAutoReconnect: " .. tostring(reason))
  Network.Connect()
end

function CS_MouseButtonDown() end

function CS_MouseButtonClick() end

function CS_MouseButtonUp() end

function CS_Keyboard_Esc()
  Logger.LogRelease("Esc: quit")
  Engine.Application.Quit()
end

function CS_Keyboard_GM(key)
  if key == "F1" then GameUI.SwitchLanguage() end
  if key == "F2" then Factory.AddMoney(1000) end
end
