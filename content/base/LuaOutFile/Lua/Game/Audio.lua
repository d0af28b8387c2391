-- Sounds through the shell's sound manager: background music on its own channel, clicks and coins on the pooled
-- channels, and each machine's hum as a positional sound from the machine itself. The list "config/sounds" names
-- the sounds this build has, so the scripts only ask for sounds that exist. Mute and volume are the player's
-- stored settings, which the manager applies and keeps.
local Audio = {}

local AssetsLoader = Quince.Loader.AssetsLoader
local ListAsset = "config/sounds"
local Music = "music"
local Hum = "factory_hum"

local manager
local available = {}
local hums = {}
local listLoaded = false

local function path(name) return "sound/" .. name end

local function startHum(machine)
  if available[Hum] then manager:PlaySound3D(machine, path(Hum), true, 0, 0, true) end
end

function Audio.Start()
  local go = Engine.GameObject("SoundManager")
  Engine.GameObject("MusicSource").transform:SetParent(go.transform, false)
  manager = go:AddComponent(typeof(CS.SoundManager))
  AssetsLoader.LoadAsync(ListAsset, typeof(Engine.TextAsset), function(asset, list)
    if list == nil then return end
    for name in string.gmatch(list.text, "[^\n]+") do available[name] = true end
    AssetsLoader.Unload(asset)
    listLoaded = true
    if available[Music] then
      manager:PlayMusic(path(Music), 0)
      Logger.LogRelease("背景音乐：" .. path(Music))
    end
    for _, machine in ipairs(hums) do startHum(machine) end
  end)
end

function Audio.Play(name)
  if manager and available[name] then manager:PlaySound(path(name)) end
end

-- The machines hum from where they stand; the factory hall is the root the manager mutes and pauses.
function Audio.SetHall(hall)
  if manager then manager:Set3DGameObject(hall) end
end

function Audio.AddHum(machine)
  hums[#hums + 1] = machine
  if manager and listLoaded then startHum(machine) end
end

function Audio.SetPaused(paused)
  if manager == nil then return end
  if paused then manager:Pause() else manager:UnPause() end
end

-- Ends every sound; the manager gives its clips back to the loader.
function Audio.Stop()
  if manager == nil then return end
  for _, machine in ipairs(hums) do manager:StopSound3D(machine, path(Hum)) end
  hums = {}
  manager:StopMusic()
  manager:StopSound(path("click"))
  manager:StopSound(path("coin"))
end

return Audio
