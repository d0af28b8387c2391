-- Coins of each sold crate fly on a parabola from the end of the belt to the counter beside it; the counter's pile
-- jumps as they land. A few coins take turns: a coin lands and hides before its turn comes again.
local Coins = {}

local Vector3 = Engine.Vector3
local CoinCount = 4
-- Flight in the hall's x-y plane (z = 0, the belt's line): 24 physics steps, pulled down by 0.012 a step².
local Steps, Pull = 24, -0.012
local From, To = Vector3(8, 0.9, 0), Vector3(10.3, 1.35, 0)

local coins = {}
local pile
local nextCoin = 1
local flown = 0

-- The coin template is loaded; the counter stands in the scene.
function Coins.Place(template)
  local counter = Engine.GameObject.Find("Counter")
  if counter == nil then
    Logger.LogError("Coins: the scene has no Counter")
    return
  end
  pile = counter.transform:Find("Pile")
  local flight = Engine.GameObject("CoinFlight")
  for i = 1, CoinCount do
    local coin = CSUIHelper.AddChildAndInstantiate(flight, template)
    local launch = coin:AddComponent(typeof(CS.LaunchParabola))
    launch.altitude = Steps
    launch.g = Pull
    coin:SetActive(false)
    coins[i] = launch
  end
end

function Coins.Fly()
  local launch = coins[nextCoin]
  if launch == nil then return end
  nextCoin = nextCoin % #coins + 1
  launch:StartLaunch(From, To)
  flown = flown + 1
  if pile then
    pile:DOKill(true)
    pile:DOPunchScale(Vector3(0.25, 0.4, 0.25), 0.35, 6, 0.5)
  end
end

function Coins.Flown() return flown end

function Coins.Close()
  if pile then pile:DOKill(false) end
  coins, pile, nextCoin = {}, nil, 1
end

return Coins
