-- The factory: the scene "Factory" loaded through the loader facade, the machines placed on their spots from their
-- templates, and the line at work: crates ride the belt, the press stamps, the smelter glows, the packer's arm
-- swings and the wall fan turns. Every crate that reaches the packer earns coins, which fly to the counter. Each
-- machine shows its level (Factory.Upgrade). Managers walk their rounds, carts take crates to the warehouse. The
-- second hall comes from the server on demand (Factory.OpenHall2).
local Audio = require "Audio"
local Coins = require "Coins"
local Crew = require "Crew"
local Carts = require "Carts"
local Hall2 = require "Hall2"
local Upgrades = require "Upgrades"
local Progress = require "Progress"

local Factory = {}

local AssetsLoader = Quince.Loader.AssetsLoader
local Vector3, Quaternion = Engine.Vector3, Engine.Quaternion
local GameObjectType = typeof(Engine.GameObject)

local SceneName = "Factory"
local SceneAsset = "scenes/factory"
local Machines = { "Smelter", "Press", "Packer" }
Factory.Machines = Machines
local CrateAsset = "factory/product/crate"
local CoinAsset = "factory/other/coin"
local BeltStart, BeltEnd, BeltSpeed = -8, 8, 2.2
local CrateCount = 5
-- The line's pace: the crates on the belt, each riding its length once per sale.
Factory.CratesPerSecond = CrateCount * BeltSpeed / (BeltEnd - BeltStart)

local ui
local loaded = {}
local parts = {}
local crates = {}
local timer
local running = true
local camera, cameraHome
local clock = 0

local function hold(name) loaded[#loaded + 1] = name end

local function place(name, template)
  local spot = Engine.GameObject.Find("Spots/" .. name)
  local machine = CSUIHelper.AddChildAndInstantiate(spot, template)
  parts[name] = machine.transform
  for _, effect in ipairs({ "Sparks", "Smoke" }) do
    local go = machine.transform:Find(effect)
    if go then go:GetComponent(typeof(Engine.ParticleEffect)):Play() end
  end
  Audio.AddHum(machine)
  -- The press stamps about once a second (its piston's beat); the stamp itself lasts a quarter second.
  if name == "Press" then Audio.AddLoop(machine, "press_stamp", 0.8) end
  Upgrades.Add(name, machine)
end

-- A machine's level rose: its effect bursts and the upgrade sounds.
local function risen(name)
  local machine = parts[name]
  local effect = machine and (machine:Find("Sparks") or machine:Find("Smoke"))
  if effect then effect:GetComponent(typeof(Engine.ParticleEffect)):Emit(24) end
  Audio.Play("coin")
end

-- Shows machine `name` ("Smelter", "Press", "Packer") at `level` (1 to 5): its colour, model and position of that
-- level. A level asked for before the machine stands is applied once it does.
function Factory.Upgrade(name, level)
  return Upgrades.Set(name, level)
end

local function spawnCrates(template)
  local holder = Engine.GameObject("Crates")
  for i = 1, CrateCount do
    local crate = CSUIHelper.AddChildAndInstantiate(holder, template)
    local x = BeltStart + (i - 1) * (BeltEnd - BeltStart) / CrateCount
    crate.transform.position = Vector3(x, 0.81, 0)
    crates[#crates + 1] = crate.transform
  end
end

-- One frame of the line.
local function step()
  if not running then return end
  local dt = Engine.Time.deltaTime
  clock = clock + dt
  for _, crate in ipairs(crates) do
    local p = crate.position
    local x = p.x + BeltSpeed * dt
    if x > BeltEnd then
      x = x - (BeltEnd - BeltStart)
      Progress.SellCrate()
      Coins.Fly()
      Audio.Play("coin")
    end
    crate.position = Vector3(x, p.y, p.z)
  end
  local press = parts.Press and parts.Press:Find("Piston")
  if press then press.localPosition = Vector3(0, 2.65 + 0.25 * math.abs(math.sin(clock * 3)), 0) end
  local glow = parts.Smelter and parts.Smelter:Find("Glow")
  if glow then
    local s = 0.55 + 0.08 * math.sin(clock * 5)
    glow.localScale = Vector3(s, s, 0.2)
  end
  local arm = parts.Packer and parts.Packer:Find("Arm")
  if arm then arm.localRotation = Quaternion.Euler(0, 35 * math.sin(clock * 1.6), 0) end
  local blades = Engine.GameObject.Find("Fan/Blades")
  if blades then blades.transform.localRotation = Quaternion.Euler(0, 0, clock * 240) end
  Upgrades.Step()
  Hall2.Step(clock)
end

-- The camera flies to hall 1 or 2 (the shake of an upgrade stops first: it would put the camera back).
function Factory.ShowHall(index)
  if camera == nil then return end
  Upgrades.StopShake()
  local target = index == 2 and cameraHome + Hall2.Offset or cameraHome
  camera.transform:DOKill(false)
  camera.transform:DOMove(target, 1.2):SetEase(Engine.Tweening.EaseType.InOutSine)
end

-- Downloads the second hall (what the cache lacks) and opens it: onProgress(fraction 0..1) while downloading,
-- onDone(ok, message) when it stands and the camera flies over, or when it failed (message: a language key).
function Factory.OpenHall2(onProgress, onDone)
  Hall2.Open(onProgress, function(ok, message)
    if ok then Factory.ShowHall(2) end
    if onDone then onDone(ok, message) end
  end)
end

local function loadMachines()
  for _, name in ipairs(Machines) do
    AssetsLoader.LoadAsync("factory/machine/" .. string.lower(name), GameObjectType, function(asset, template)
      if template == nil then return end
      hold(asset)
      place(name, template)
    end)
  end
  AssetsLoader.LoadAsync(CrateAsset, GameObjectType, function(asset, template)
    if template == nil then return end
    hold(asset)
    spawnCrates(template)
  end)
  AssetsLoader.LoadAsync(CoinAsset, GameObjectType, function(asset, template)
    if template == nil then return end
    hold(asset)
    Coins.Place(template)
  end)
end

-- Loads the scene, then the machines; the line starts at once, and onOpen (if given) runs once the scene is in.
function Factory.Open(gameUi, onOpen)
  ui = gameUi
  Upgrades.Open(Machines, risen)
  AssetsLoader.LoadSceneAsync(SceneName, nil, function()
    hold(SceneAsset)
    if Engine.GameObject.Find("Spots") == nil then
      ui.SetStatus("status_factory_failed")
      return
    end
    ui.HideStartupBackground()
    Logger.LogRelease("工厂已开工")
    Audio.SetHall(Engine.GameObject.Find("Spots"))
    camera = Engine.Camera.main
    cameraHome = camera and camera.transform.position
    Upgrades.SetCamera(camera)
    loadMachines()
    Crew.Open()
    Carts.Open()
    ui.SetStatus("status_running", Progress.CrateValue())
    timer = TimerUnit.AddTimer(0, 0, -1, step)
    if onOpen then onOpen() end
  end)
end

function Factory.SetRunning(on) running = on end

-- Stops the line and gives back every asset the factory loaded.
function Factory.Close()
  if timer then TimerUnit.DeleteTimer(timer) end
  timer = nil
  crates, parts = {}, {}
  Coins.Close()
  Upgrades.Close()
  Crew.Close()
  Carts.Close()
  Hall2.Close()
  camera = nil
  for _, name in ipairs(loaded) do AssetsLoader.Unload(name) end
  loaded = {}
end

return Factory
