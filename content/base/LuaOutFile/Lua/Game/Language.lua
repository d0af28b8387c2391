-- The scripts' own texts, by language key, and the player's language choice (the shell's setting "language":
-- 0 follows the system, 1 simplified Chinese, 2 traditional Chinese, 3 English).
local Language = {}

local Columns = { [1] = "zh_cn", [2] = "zh_hk", [3] = "en_us" }
local Fallback = "en_us"

local Texts = {
  game_title = { zh_cn = "像素工厂", zh_hk = "像素工廠", en_us = "Pixel Factory" },
  ui_connect = { zh_cn = "连接服务器", zh_hk = "連接伺服器", en_us = "Connect" },
  ui_connected = { zh_cn = "已连接", zh_hk = "已連接", en_us = "Connected" },
  ui_connecting = { zh_cn = "连接中…", zh_hk = "連接中…", en_us = "Connecting…" },
  ui_language = { zh_cn = "English", zh_hk = "English", en_us = "中文" },
  ui_version = { zh_cn = "版本 {0}", zh_hk = "版本 {0}", en_us = "Version {0}" },
  ui_server_time = { zh_cn = "服务器时间 {0}", zh_hk = "伺服器時間 {0}", en_us = "Server time {0}" },
  ui_server_time_none = { zh_cn = "服务器时间：未连接", zh_hk = "伺服器時間：未連接", en_us = "Server time: not connected" },
  status_loading = { zh_cn = "正在打开工厂…", zh_hk = "正在打開工廠…", en_us = "Opening the factory…" },
  status_running = { zh_cn = "生产线运转中，每个箱子 +{0} 金币", zh_hk = "生產線運轉中，每個箱子 +{0} 金幣", en_us = "The line is running: +{0} coins a crate" },
  status_welcome_back = { zh_cn = "欢迎回来！离开了 {0} 秒", zh_hk = "歡迎回來！離開了 {0} 秒", en_us = "Welcome back! You were away {0} s" },
  status_offline = { zh_cn = "无法连接服务器：{0}", zh_hk = "無法連接伺服器：{0}", en_us = "Cannot reach the server: {0}" },
  status_factory_failed = { zh_cn = "工厂加载失败", zh_hk = "工廠載入失敗", en_us = "The factory did not load" },
}

-- Adds texts of a later content version (keys of the same form).
function Language.Add(more)
  for key, row in pairs(more) do Texts[key] = row end
end

-- The column of a language type id ("zh_cn", "en_us" …).
function Language.Column(id) return Columns[id] or Fallback end

function Language.Current()
  local id = Qx.SDK.SDKChannel.GetLanguage()
  return Columns[id] and id or 3
end

-- The text of a key in the current language, its placeholders {0}, {1} … replaced by the arguments.
function Language.Text(key, ...)
  local row = Texts[key]
  if not row then return key end
  local text = row[Columns[Language.Current()]] or row[Fallback] or key
  local args = { ... }
  return (text:gsub("{(%d+)}", function(i)
    local v = args[tonumber(i) + 1]
    return v ~= nil and tostring(v) or "{" .. i .. "}"
  end))
end

-- Switches between Chinese and English and remembers the choice.
function Language.Toggle()
  local nextId = Language.Current() == 3 and 1 or 3
  local settings = Qx.LocalCache.CSUserSettings.Instance
  settings:SetInt("language", nextId)
  settings:Flush()
  return nextId
end

return Language
