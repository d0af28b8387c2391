-- Each machine's look follows its level through the upgrade parts its template carries (colour, model and position
-- by level, applied by the machine's FactoryUpgradeChange). A level asked for before the machine stands is kept
-- and applied once the machine has started; a rise of the level shakes the camera and bursts the machine's effect.
local Upgrades = {}

local Vector3 = Engine.Vector3
local UpgradeType = typeof(Qx.Factory.FactoryUpgradeChange)
local ShakeType = typeof(Qx.Cam.ShakeCamera)
Upgrades.MaxLevel = 5

local known = {}
local wanted = {}
local shown = {}
local machines = {}
local shake
local onRise

local function apply(name)
  local m = machines[name]
  local level = wanted[name]
  if m == nil or level == nil or shown[name] == level or Engine.Time.frameCount <= m.placedAt then return end
  local rising = shown[name] ~= nil and level > shown[name]
  shown[name] = level
  m.change:OnUpgradeChange(level, function()
    Logger.LogRelease("升级完成 " .. name .. " → " .. level)
    if rising and onRise then onRise(name, level) end
  end)
end

-- The camera shakes briefly (the shake puts the camera back where it stood).
local function shakeCamera()
  if shake == nil then return end
  shake.enabled = false
  shake.cameraPosition = shake.transform.position
  shake.enabled = true
end

-- Ends a shake under way (the camera goes back to where it stood) before the camera moves elsewhere.
function Upgrades.StopShake()
  if shake then shake.enabled = false end
end

-- `names`: the machines there are; `risen(name, level)` is called when a machine's new, higher level is shown.
function Upgrades.Open(names, risen)
  for _, name in ipairs(names) do known[name] = true end
  onRise = function(name, level)
    shakeCamera()
    if risen then risen(name, level) end
  end
end

-- The scene's camera, which shakes when a level rises.
function Upgrades.SetCamera(camera)
  if camera == nil then return end
  shake = camera.gameObject:AddComponent(ShakeType)
  shake.duration = 0.45
  shake.strengthValue = 0.25
  shake.enabled = false
end

-- A machine stands: its upgrade root joins, at the level asked for (level 1 when none was).
function Upgrades.Add(name, machine)
  local change = machine:GetComponent(UpgradeType)
  if change == nil then
    Logger.LogError("Upgrades: machine " .. name .. " has no FactoryUpgradeChange")
    return
  end
  machines[name] = { change = change, placedAt = Engine.Time.frameCount }
  wanted[name] = wanted[name] or 1
end

-- Shows `name` at `level` (1 to MaxLevel); false with an error line for a bad name or level.
function Upgrades.Set(name, level)
  if not known[name] then
    Logger.LogError("Factory.Upgrade: unknown machine " .. tostring(name))
    return false
  end
  level = tonumber(level)
  if level == nil or level < 1 or level > Upgrades.MaxLevel or level % 1 ~= 0 then
    Logger.LogError("Factory.Upgrade: bad level " .. tostring(level) .. " for " .. name)
    return false
  end
  wanted[name] = level
  apply(name)
  return true
end

function Upgrades.Level(name) return shown[name] end

-- Each frame: levels waiting for their machine's first frame are applied.
function Upgrades.Step()
  for name in pairs(machines) do apply(name) end
end

function Upgrades.Close()
  machines, shown = {}, {}
  if shake then shake.enabled = false end
  shake, onRise = nil, nil
end

return Upgrades
