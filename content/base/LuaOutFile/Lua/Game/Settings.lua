-- The settings dialog: music and sound volume in steps of a tenth. The sound manager keeps what it is told in the
-- user settings store, so the volume survives a restart.
local Language = require "Language"
local Widgets = require "Widgets"
local Dialog = require "Dialog"

local Settings = {}

local Store = Qx.LocalCache.CSUserSettings.Instance
local Step = 0.1
local built = false

-- The stored volume of "musicVolume" / "soundVolume" (1 until the player changes it).
local function volume(key) return Store:GetDouble(key, 1) end

local Rows = {
  Music = { key = "musicVolume", set = function(manager, v) manager:MusicVolume(v) end },
  Sound = { key = "soundVolume", set = function(manager, v) manager:SoundVolume(v) end },
}

local function show(row)
  local body = Dialog.Body("Settings").gameObject
  local percent = math.floor(volume(Rows[row].key) * 100 + 0.5)
  Widgets.SetText(Widgets.Find(body, row .. "/Value"), percent .. "%")
end

local function change(row, delta)
  local manager = CS.SoundManager.Instance
  if manager == nil then return end
  local v = math.max(0, math.min(1, math.floor((volume(Rows[row].key) + delta) * 10 + 0.5) / 10))
  Rows[row].set(manager, v)
  Store:Flush()
  Logger.LogRelease("音量：" .. Rows[row].key .. " " .. string.format("%.1f", v))
  show(row)
end

function Settings.Show()
  local body = Dialog.Body("Settings").gameObject
  if not built then
    for row in pairs(Rows) do
      Widgets.Button(Widgets.Find(body, row .. "/Minus"), function() change(row, -Step) end)
      Widgets.Button(Widgets.Find(body, row .. "/Plus"), function() change(row, Step) end)
    end
    built = true
  end
  for row in pairs(Rows) do show(row) end
  Dialog.Show("Settings", "title_settings")
end

-- The stored volumes as the log reports them at start.
function Settings.Report()
  Logger.LogRelease(string.format("音量设置：musicVolume %.1f soundVolume %.1f", volume("musicVolume"), volume("soundVolume")))
end

return Settings
