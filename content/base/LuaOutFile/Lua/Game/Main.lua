-- The game's entry module: the shell loads it first and calls the global functions below (the script contract).
local Language = require "Language"
local GameUI = require "GameUI"
local Factory = require "Factory"
local Network = require "Network"
local Audio = require "Audio"
local Progress = require "Progress"
local Platform = require "Platform"
local Dialog = require "Dialog"
local Shop = require "Shop"
local Settings = require "Settings"
local News = require "News"
local Updates = require "Updates"

local Logger = Logger

local function upgrade(machine)
  local level, upgrades = Progress.Upgrade(machine)
  if level == nil then return end
  Logger.LogRelease("升级：" .. machine .. " " .. level)
  if Factory.Upgrade then Factory.Upgrade(machine, level) end
  Platform.Upgraded(machine, level, upgrades)
  GameUI.SetStatus("status_upgraded", Language.Text("machine_" .. string.lower(machine)), level)
end

local function duration(seconds)
  local minutes = seconds // 60
  if minutes < 60 then return Language.Text("duration_minutes", minutes) end
  return Language.Text("duration_hours", minutes // 60, minutes % 60)
end

-- Welcomes the player back with what the time away earned (measured from the last save when secondsAway is nil);
-- closing the dialog adds the coins to the money.
local function welcomeBack(secondsAway)
  local away, coins = Progress.PayOffline(secondsAway, Factory.CratesPerSecond)
  if away == nil then return end
  Logger.LogRelease("离线收益：" .. away .. " 秒 " .. coins .. " 金币")
  local text = Language.Text("welcome_text", duration(away), CS.StringUtil.numberToThousands(coins))
  Dialog.Message("title_welcome", text, function()
    local collected = Progress.CollectOffline()
    Logger.LogRelease("领取离线收益：" .. collected .. " 金币，共 " .. Progress.Money())
  end)
end

-- The new hall: not there, downloading, or open (the button then flies the camera between the halls).
local hall = { state = "absent", shown = 1 }

local function openHall()
  if Factory.OpenHall2 == nil then
    GameUI.SetStatus("status_hall_missing")
    return
  end
  if hall.state == "open" then
    hall.shown = 3 - hall.shown
    Factory.ShowHall(hall.shown)
    GameUI.SetHall(hall.shown == 1 and "ui_hall_2" or "ui_hall_1", nil)
    return
  end
  if hall.state == "loading" then return end
  hall.state = "loading"
  Platform.Track("hall_download", {})
  Logger.LogRelease("下载新厂房")
  GameUI.SetHall("ui_hall_loading", 0)
  local shownFraction = 0
  Factory.OpenHall2(function(fraction)
    -- The bar in steps of a tenth, each step once in the log.
    if fraction >= shownFraction + 0.1 or (fraction >= 1 and shownFraction < 1) then
      shownFraction = fraction
      Logger.LogRelease(string.format("新厂房下载进度：%.0f%%", fraction * 100))
    end
    GameUI.SetHall("ui_hall_loading", fraction)
  end, function(ok, message)
    if ok then
      hall.state, hall.shown = "open", 2
      Logger.LogRelease("新厂房已打开")
      Platform.Track("hall_open", {})
      GameUI.SetHall("ui_hall_1", nil)
    else
      hall.state = "absent"
      GameUI.SetHall("ui_hall", nil)
      GameUI.SetStatus("status_hall_failed", Language.Text(tostring(message)))
    end
  end)
end

function Main()
  Logger.LogRelease("脚本入口 Main")
end

-- Start-up is done and the loader facade is ready: from here the scripts own the game.
function StartGame()
  Logger.LogRelease("StartGame: version " .. CS.LuaUtil.GetVersion())
  Progress.Load()
  Audio.Start()
  Settings.Report()
  GameUI.onUpgrade = upgrade
  GameUI.onShop = Shop.Show
  GameUI.onAd = Platform.ShowAd
  GameUI.onNews = function() News.Show(GameUI.Atlas()) end
  GameUI.onSettings = Settings.Show
  GameUI.onHall = openHall
  GameUI.Open(function()
    -- The welcome back waits for the factory: its dialog's blurred background is a picture of the window.
    Factory.Open(GameUI, function() welcomeBack(nil) end)
    if Factory.Upgrade then
      for _, name in ipairs(Progress.Machines) do Factory.Upgrade(name, Progress.Level(name)) end
    end
    Platform.Start(GameUI)
    Updates.Start()
  end)
  Network.Start(GameUI)
end

function OnLevelWasLoaded(index)
  Logger.Log("OnLevelWasLoaded " .. tostring(index))
end

-- The script engine shuts down: everything the scripts hold is given back.
function OnApplicationQuit()
  Updates.Stop()
  Progress.Stop()
  Platform.Stop()
  Shop.Stop()
  Network.Stop()
  Factory.Close()
  GameUI.Close()
  Audio.Stop()
end

function CS_OnApplicationPause(active, secondsAway)
  Factory.SetRunning(active)
  Audio.SetPaused(not active)
  if active then welcomeBack(secondsAway) else Progress.Save() end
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
  if key == "F2" then Progress.Gift(1000) end
end
