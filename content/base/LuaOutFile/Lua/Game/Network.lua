-- The game connection: the connect button opens it to the first game server of the configuration's server list,
-- the heartbeat keeps it and the server's answer sets the shared clock, which the interface shows as server time.
-- Orders the server pushes are shown in a dialog.
local Network = {}

local cjson = require "cjson"
local Language = require "Language"
local Dialog = require "Dialog"

local GameClient = Quince.TinyNet.GameClient
local HeartBeat = Quince.TinyNet.HeartBeat
local HeartbeatCmd = HeartBeat.HEART_CMD
local OrderCmd = 2001

local ui
local clockTimer
local connected = false

local function showClock()
  local ms = tonumber(HeartBeat.GetLuaMillisecondsTime())
  ui.SetServerTime(os.date("!%Y-%m-%d %H:%M:%S UTC", ms // 1000))
end

local function onConnected()
  connected = true
  Logger.LogRelease("游戏服务器已连接")
  ui.SetConnectLabel("ui_connected")
  HeartBeat.Instance:SetLoggedIn(true)
  GameClient.Single:SendPacket(HeartbeatCmd, 0, "")
end

local function onError(kind, code, message)
  connected = false
  Logger.LogWarning("游戏连接断开：" .. tostring(kind) .. " " .. tostring(code) .. " " .. tostring(message))
  HeartBeat.Instance:SetLoggedIn(false)
  ui.SetConnectLabel("ui_connect")
  ui.SetStatus("status_offline", message)
end

local function showOrder(body)
  local ok, order = pcall(cjson.decode, body)
  if not ok or type(order) ~= "table" or order.customer == nil then
    Logger.LogWarning("无法读取的订单：" .. tostring(order))
    return
  end
  Logger.LogRelease("收到订单：" .. tostring(order.id) .. " " .. tostring(order.customer))
  ui.SetStatus("status_order", order.customer)
  Dialog.Message("title_order", Language.Text("order_text", order.customer, order.crates,
    CS.StringUtil.numberToThousands(order.reward)))
end

local function onPacket(cmd, serial, body)
  if cmd == OrderCmd then
    showOrder(body)
    return
  end
  if cmd ~= HeartbeatCmd or #body < 8 then return end
  local ms = string.unpack(">i8", body)
  HeartBeat.SetServerTime(ms)
  Logger.LogRelease("服务器时间：" .. tostring(ms))
  showClock()
end

-- The first game server of the configuration's server list.
local function gameServer()
  local list = cjson.decode(PureSingleton_AppConfig.Instance:GetServerList())
  local first = list[1]
  return first.host, first.port
end

function Network.Start(gameUi)
  ui = gameUi
  ui.onConnect = Network.Connect
  local client = GameClient.Single
  client:SetOnSocketConnectedCallback(onConnected)
  client:SetOnSocketPostErrorCallback(onError)
  client:SetOnRecvPacketCallback(onPacket)
  clockTimer = TimerUnit.AddTimer(1, 1, -1, function()
    if connected then showClock() end
  end)
end

function Network.Connect()
  if connected then return end
  local host, port = gameServer()
  ui.SetConnectLabel("ui_connecting")
  GameClient.Single:OpenConnection(host, port)
end

-- After a resume: ask the server for its time again.
function Network.Refresh()
  if connected then GameClient.Single:SendPacket(HeartbeatCmd, 0, "") end
end

function Network.Stop()
  if clockTimer then TimerUnit.DeleteTimer(clockTimer) end
  clockTimer = nil
  local client = GameClient.Single
  client:SetOnSocketConnectedCallback(nil)
  client:SetOnSocketPostErrorCallback(nil)
  client:SetOnRecvPacketCallback(nil)
end

return Network
