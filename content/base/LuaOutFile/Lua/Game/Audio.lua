-- Sounds: the list "config/sounds" names the sounds this build has; each is loaded once from its bundle and played
-- on one object that lives across scene loads, with the factory's hum looping underneath.
local Audio = {}

local AssetsLoader = Quince.Loader.AssetsLoader
local ListAsset = "config/sounds"
local Ambience = "factory_hum"

local loaded = {}
local clips = {}
local effects, ambience

local function hold(name) loaded[#loaded + 1] = name end

local function loadClip(name)
  AssetsLoader.LoadAsync("sound/" .. name, typeof(Engine.AudioClip), function(asset, clip)
    if clip == nil then return end
    hold(asset)
    clips[name] = clip
    if name == Ambience and ambience then
      ambience.clip = clip
      ambience:Play()
    end
  end)
end

function Audio.Start()
  local go = Engine.GameObject("Audio")
  Engine.EngineObject.DontDestroyOnLoad(go)
  effects = go:AddComponent(typeof(Engine.AudioSource))
  ambience = go:AddComponent(typeof(Engine.AudioSource))
  ambience.loop = true
  ambience.volume = 0.35
  AssetsLoader.LoadAsync(ListAsset, typeof(Engine.TextAsset), function(asset, list)
    if list == nil then return end
    hold(asset)
    for name in string.gmatch(list.text, "[^\n]+") do loadClip(name) end
  end)
end

function Audio.Play(name)
  local clip = clips[name]
  if clip and effects then effects:PlayOneShot(clip) end
end

function Audio.SetPaused(paused)
  if ambience == nil then return end
  if paused then ambience:Pause() else ambience:UnPause() end
end

function Audio.Stop()
  clips = {}
  for _, name in ipairs(loaded) do AssetsLoader.Unload(name) end
  loaded = {}
end

return Audio
