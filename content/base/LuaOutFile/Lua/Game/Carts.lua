-- The transport: a cart takes crates from the belt's end to the warehouse and comes back empty; a second cart runs
-- the dock rail that crosses the first one's, and the two wait for each other at the crossing; at the warehouse
-- door a forklift drives in, turns, lifts its pallet and drives back, turning again.
local Carts = {}

local D = Qx.DollyCart
local Vector3 = Engine.Vector3
local AssetsLoader = Quince.Loader.AssetsLoader
local GameObjectType = typeof(Engine.GameObject)
local CartAsset, ForkliftAsset = "factory/transport/cart", "factory/transport/forklift"

local held = {}
local vehicles = {}
local trips = 0

-- A vehicle: a follower on its own path object carries the model, which the controller turns and moves.
local function vehicle(name, controllerType, template)
  local go = Engine.GameObject(name)
  local follower = go:AddComponent(typeof(Engine.RailFollower))
  local controller = go:AddComponent(controllerType)
  controller.dollyCart = follower
  controller.smoothPath = Engine.GameObject(name .. "Path"):AddComponent(typeof(Engine.RailPath))
  local model = CSUIHelper.AddChildAndInstantiate(go, template)
  vehicles[#vehicles + 1] = { go = go, path = controller.smoothPath.gameObject }
  return controller, model
end

-- A cart on `rail`: forward loaded, back empty, again and again.
local function cart(name, template, rail, speed)
  local controller, model = vehicle(name, typeof(D.HBullockCartController), template)
  local load = model.transform:Find("Load")
  controller:InitCarObject(model, 0, 0, 0.6)
  controller:SetSpeed(speed)
  local function trip()
    load.gameObject:SetActive(true)
    controller:AddForwardWaypoints({ rail })
    controller:AddBackWaypoint({ rail })
    controller:RunningTrack()
  end
  controller.backCallback = function()
    load.gameObject:SetActive(false)
    trips = trips + 1
  end
  controller.reachCallback = trip
  trip()
end

local function forklift(template)
  local controller, model = vehicle("Forklift", typeof(D.HForkliftController), template)
  local fork = model.transform:Find("Fork")
  controller:InitCarObject(model)
  controller:SetSpeed(1.5)
  local function round()
    controller:AddForwardWaypoints({ "forklift_bay" })
    controller:AddRotation(90, 4)
    controller:AddRotation(0, 4)
    controller:AddBackWaypoint({ "forklift_bay" })
    controller:RunningTrack()
  end
  controller.backCallback = function()
    fork:DOKill(false)
    fork:DOLocalMoveY(0.7, 0.6)
  end
  controller.reachCallback = function()
    fork:DOKill(false)
    fork:DOLocalMoveY(0.15, 0.6)
    round()
  end
  round()
end

function Carts.Open()
  AssetsLoader.LoadAsync(CartAsset, GameObjectType, function(asset, template)
    if template == nil then return end
    held[#held + 1] = asset
    cart("LineCart", template, "cart_line", 2.4)
    cart("DockCart", template, "cart_dock", 1.2)
  end)
  AssetsLoader.LoadAsync(ForkliftAsset, GameObjectType, function(asset, template)
    if template == nil then return end
    held[#held + 1] = asset
    forklift(template)
  end)
end

-- How many loads the carts have delivered.
function Carts.Trips() return trips end

function Carts.Close()
  for _, v in ipairs(vehicles) do
    Engine.EngineObject.Destroy(v.go)
    Engine.EngineObject.Destroy(v.path)
  end
  vehicles = {}
  for _, asset in ipairs(held) do AssetsLoader.Unload(asset) end
  held = {}
end

return Carts
