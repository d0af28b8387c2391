-- Sounds through the shell's sound manager: background music on its own channel, clicks and coins on the pooled
-- channels, and each machine's hum (and the press's stamp) as a positional sound from the machine itself. The list "config/sounds" names
-- the sounds this build has, so the scripts only ask for sounds that exist. Mute and volume are the player's
-- stored settings, which the manager applies and keeps.
local Audio = {}

local AssetsLoader = Quince.Loader.AssetsLoader
local ListAsset = "config/sounds"
local Music = "music"
local Hum = "factory_hum"

local manager
local available = {}
local loops = {}
local listLoaded = false

local function path(name) return "sound/" .. name end

-- A positional sound repeating on its machine, `interval` seconds between plays.
local function startLoop(loop)
  if available[loop.name] then manager:PlaySound3D(loop.machine, path(loop.name), true, loop.interval, 0, true) end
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
    for _, loop in ipairs(loops) do startLoop(loop) end
  end)
end

function Audio.Play(name)
  if manager and available[name] then manager:PlaySound(path(name)) end
end

-- The machines hum from where they stand; the factory hall is the root the manager mutes and pauses.
function Audio.SetHall(hall)
  if manager then manager:Set3DGameObject(hall) end
end

function Audio.AddLoop(machine, name, interval)
  local loop = { machine = machine, name = name, interval = interval }
  loops[#loops + 1] = loop
  if manager and listLoaded then startLoop(loop) end
end

function Audio.AddHum(machine) Audio.AddLoop(machine, Hum, 0) end

function Audio.SetPaused(paused)
  if manager == nil then return end
  if paused then manager:Pause() else manager:UnPause() end
end

-- Ends every sound; the manager gives its clips back to the loader.
function Audio.Stop()
  if manager == nil then return end
  for _, loop in ipairs(loops) do manager:StopSound3D(loop.machine, path(loop.name)) end
  loops = {}
  manager:StopMusic()
  manager:StopSound(path("click"))
  manager:StopSound(path("coin"))
end

return Audio
