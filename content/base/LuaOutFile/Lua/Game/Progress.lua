-- The player's progress in the user settings store: money, machine levels, the ad's doubled crates, the upgrades
-- made (for the rating prompt) and the purchase tokens granted but not yet consumed. Everything is written when it
-- changes; money, which changes with every crate, is written every few seconds and when the game ends. The run's
-- accounts (the money it started with, and every coin earned or spent since, by source) are logged each minute of
-- game time and at the end, so that a run can be checked against the rules below.
local Progress = {}

local Settings = Qx.LocalCache.CSUserSettings.Instance

local Machines = { "Smelter", "Press", "Packer" }
local MaxLevel = 5
local UpgradeCosts = { 100, 250, 600, 1500 }
local StartMoney = 50
local CrateBase, CrateStep = 25, 10
-- Time away pays half of what the line earns, for at most eight hours; shorter absences pass without a welcome.
-- What time away earned waits in the store until the player collects it, so a game closed before that keeps it.
local OfflineShare, OfflineCapSeconds, WelcomeAfterSeconds = 0.5, 8 * 3600, 60

local money
local levels = {}
local boostCrates
local upgrades
local listeners = {}
local saveTimer, ledgerTimer
local dirty = false
local ledger

Progress.Machines = Machines
Progress.MaxLevel = MaxLevel

local function key(name) return "progress_" .. name end

local function changed()
  for _, f in ipairs(listeners) do f() end
end

-- The device clock as the shell reads it (a tester may set it ahead to see time away).
local function now() return CS.TimeUtil.GetTotalSeconds() end

local function flush()
  Settings:SetInt(key("money"), money)
  Settings:SetInt(key("saved_at"), now())
  Settings:Flush()
  dirty = false
end

-- The accounts line: "账目：金币 M = 起始 S + 货箱 V×N … + 离线 O + 购买 P + 赠送 G - 升级 U", the crates by the value each
-- paid (lowest first; "货箱 0" before the first), so that M = S + Σ V×N + O + P + G - U.
local function logLedger()
  local values = {}
  for value in pairs(ledger.crates) do values[#values + 1] = value end
  table.sort(values)
  local crates = {}
  for _, value in ipairs(values) do crates[#crates + 1] = value .. "×" .. ledger.crates[value] end
  Logger.LogRelease(string.format("账目：金币 %d = 起始 %d + 货箱 %s + 离线 %d + 购买 %d + 赠送 %d - 升级 %d", money, ledger.start,
    #crates > 0 and table.concat(crates, " ") or "0", ledger.offline, ledger.purchases, ledger.gifts, ledger.upgrades))
end

-- Money comes in from one of the accounts' sources ("offline", "purchases", "gifts").
local function credit(source, amount)
  money = money + amount
  ledger[source] = ledger[source] + amount
  dirty = true
  changed()
end

-- Called with no arguments whenever money, a level or the boost changes.
function Progress.OnChange(f) listeners[#listeners + 1] = f end

function Progress.Load()
  money = Settings:GetInt(key("money"), StartMoney)
  ledger = { start = money, crates = {}, offline = 0, purchases = 0, gifts = 0, upgrades = 0 }
  for _, name in ipairs(Machines) do
    levels[name] = math.max(1, math.min(MaxLevel, Settings:GetInt(key("level_" .. name), 1)))
  end
  boostCrates = Settings:GetInt(key("boost_crates"), 0)
  upgrades = Settings:GetInt(key("upgrades"), 0)
  local shown = {}
  for _, name in ipairs(Machines) do shown[#shown + 1] = name .. " " .. levels[name] end
  Logger.LogRelease("进度：金币 " .. money .. "，" .. table.concat(shown, "，"))
  saveTimer = TimerUnit.AddTimer(5, 5, -1, function() if dirty then flush() end end)
  ledgerTimer = TimerUnit.AddTimer(0, 60, -1, logLedger)
end

function Progress.Money() return money end

function Progress.Level(name) return levels[name] end

function Progress.BoostCrates() return boostCrates end

-- What one crate reaching the packer pays: the base, more for every level the machines gained, double while the
-- ad's boost lasts.
local function baseValue()
  local gained = 0
  for _, name in ipairs(Machines) do gained = gained + levels[name] - 1 end
  return CrateBase + CrateStep * gained
end

function Progress.CrateValue()
  return boostCrates > 0 and baseValue() * 2 or baseValue()
end

-- Coins given outside the game's rules (the developer's key).
function Progress.Gift(amount)
  credit("gifts", amount)
end

-- One crate sold: its value is earned and a doubled crate is used up.
function Progress.SellCrate()
  local value = Progress.CrateValue()
  if boostCrates > 0 then
    boostCrates = boostCrates - 1
    Settings:SetInt(key("boost_crates"), boostCrates)
  end
  money = money + value
  ledger.crates[value] = (ledger.crates[value] or 0) + 1
  dirty = true
  changed()
  return value
end

-- The price of the next level, or nil at the top level.
function Progress.UpgradeCost(name)
  return UpgradeCosts[levels[name]]
end

-- Buys the next level of a machine: answers the new level, or nil when it is at the top or money is short.
function Progress.Upgrade(name)
  local cost = Progress.UpgradeCost(name)
  if cost == nil or money < cost then return nil end
  money = money - cost
  ledger.upgrades = ledger.upgrades + cost
  levels[name] = levels[name] + 1
  upgrades = upgrades + 1
  Settings:SetInt(key("level_" .. name), levels[name])
  Settings:SetInt(key("upgrades"), upgrades)
  flush()
  changed()
  return levels[name], upgrades
end

function Progress.Boost(crates)
  boostCrates = boostCrates + crates
  Settings:SetInt(key("boost_crates"), boostCrates)
  flush()
  changed()
end

-- Whether a flag of the player's ("rated" …) was set before; sets it.
function Progress.Once(flag)
  if Settings:GetBool(key(flag), false) then return false end
  Settings:SetBool(key(flag), true)
  Settings:Flush()
  return true
end

-- Purchase tokens granted and not yet consumed: a purchase replayed after a restart is granted only once.
local function tokens()
  local list = {}
  for token in string.gmatch(Settings:GetString(key("granted_tokens"), ""), "[^\n]+") do list[token] = true end
  return list
end

local function storeTokens(list)
  local lines = {}
  for token in pairs(list) do lines[#lines + 1] = token end
  table.sort(lines)
  Settings:SetString(key("granted_tokens"), table.concat(lines, "\n"))
end

-- Grants a purchase's coins once per token; answers whether it was granted now.
function Progress.GrantPurchase(token, coins)
  local granted = tokens()
  if granted[token] then return false end
  granted[token] = true
  storeTokens(granted)
  credit("purchases", coins)
  flush()
  return true
end

function Progress.Consumed(token)
  local granted = tokens()
  if not granted[token] then return end
  granted[token] = nil
  storeTokens(granted)
  Settings:Flush()
end

-- What the line earned while the game was away, kept until collected: answers the seconds away and the coins
-- waiting (with what earlier absences left uncollected), or nil when there is nothing to welcome the player with.
function Progress.PayOffline(secondsAway, cratesPerSecond)
  if secondsAway == nil then
    local savedAt = Settings:GetInt(key("saved_at"), 0)
    secondsAway = savedAt == 0 and 0 or now() - savedAt
  end
  local waiting = Settings:GetInt(key("offline_coins"), 0)
  if secondsAway >= WelcomeAfterSeconds then
    local seconds = math.min(secondsAway, OfflineCapSeconds)
    waiting = waiting + math.floor(seconds * cratesPerSecond * baseValue() * OfflineShare)
    Settings:SetInt(key("offline_coins"), waiting)
  end
  flush()
  if waiting == 0 then return nil end
  return secondsAway, waiting
end

-- Adds the coins time away earned to the money; answers them.
function Progress.CollectOffline()
  local coins = Settings:GetInt(key("offline_coins"), 0)
  Settings:SetInt(key("offline_coins"), 0)
  credit("offline", coins)
  flush()
  return coins
end

function Progress.Save()
  if money ~= nil then flush() end
end

function Progress.Stop()
  if saveTimer then TimerUnit.DeleteTimer(saveTimer) end
  if ledgerTimer then TimerUnit.DeleteTimer(ledgerTimer) end
  saveTimer, ledgerTimer = nil, nil
  if money == nil then return end
  logLedger()
  flush()
end

return Progress
