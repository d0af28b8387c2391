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
  status_offline = { zh_cn = "无法连接服务器：{0}", zh_hk = "無法連接伺服器：{0}", en_us = "Cannot reach the server: {0}" },
  status_factory_failed = { zh_cn = "工厂加载失败", zh_hk = "工廠載入失敗", en_us = "The factory did not load" },
  status_upgraded = { zh_cn = "{0} 升到 {1} 级", zh_hk = "{0} 升到 {1} 級", en_us = "{0} is now level {1}" },
  status_bought = { zh_cn = "购买成功：{0}", zh_hk = "購買成功：{0}", en_us = "Bought: {0}" },
  status_buy_failed = { zh_cn = "购买失败", zh_hk = "購買失敗", en_us = "The purchase failed" },
  status_buy_cancelled = { zh_cn = "购买已取消", zh_hk = "購買已取消", en_us = "The purchase was cancelled" },
  status_ad_not_ready = { zh_cn = "广告还没准备好", zh_hk = "廣告還沒準備好", en_us = "The ad is not ready yet" },
  status_ad_reward = { zh_cn = "接下来 {0} 个箱子收入翻倍！", zh_hk = "接下來 {0} 個箱子收入翻倍！", en_us = "The next {0} crates pay double!" },
  status_hall_missing = { zh_cn = "新厂房暂不可用", zh_hk = "新廠房暫不可用", en_us = "The new hall is not available" },
  status_hall_failed = { zh_cn = "新厂房下载失败：{0}", zh_hk = "新廠房下載失敗：{0}", en_us = "The new hall did not download: {0}" },
  status_order = { zh_cn = "新订单：{0}", zh_hk = "新訂單：{0}", en_us = "New order: {0}" },
  ui_machines = { zh_cn = "机器", zh_hk = "機器", en_us = "Machines" },
  machine_smelter = { zh_cn = "熔炉", zh_hk = "熔爐", en_us = "Smelter" },
  machine_press = { zh_cn = "冲压机", zh_hk = "沖壓機", en_us = "Press" },
  machine_packer = { zh_cn = "打包机", zh_hk = "打包機", en_us = "Packer" },
  ui_level = { zh_cn = "等级 {0}", zh_hk = "等級 {0}", en_us = "Level {0}" },
  ui_upgrade_cost = { zh_cn = "升级 {0}", zh_hk = "升級 {0}", en_us = "Up {0}" },
  ui_max = { zh_cn = "满级", zh_hk = "滿級", en_us = "Max" },
  ui_shop = { zh_cn = "商店", zh_hk = "商店", en_us = "Shop" },
  ui_ad = { zh_cn = "双倍", zh_hk = "雙倍", en_us = "2x ad" },
  ui_ad_boost = { zh_cn = "x2 {0}", zh_hk = "x2 {0}", en_us = "x2 {0}" },
  ui_news = { zh_cn = "新闻", zh_hk = "新聞", en_us = "News" },
  ui_settings = { zh_cn = "设置", zh_hk = "設定", en_us = "Settings" },
  ui_hall = { zh_cn = "新厂房", zh_hk = "新廠房", en_us = "New hall" },
  ui_hall_loading = { zh_cn = "下载中", zh_hk = "下載中", en_us = "Loading" },
  ui_hall_1 = { zh_cn = "一号厂房", zh_hk = "一號廠房", en_us = "Hall 1" },
  ui_hall_2 = { zh_cn = "二号厂房", zh_hk = "二號廠房", en_us = "Hall 2" },
  ui_ok = { zh_cn = "确定", zh_hk = "確定", en_us = "OK" },
  ui_back = { zh_cn = "返回", zh_hk = "返回", en_us = "Back" },
  ui_volume_music = { zh_cn = "音乐", zh_hk = "音樂", en_us = "Music" },
  ui_volume_sound = { zh_cn = "音效", zh_hk = "音效", en_us = "Sound" },
  title_shop = { zh_cn = "商店", zh_hk = "商店", en_us = "Shop" },
  title_settings = { zh_cn = "设置", zh_hk = "設定", en_us = "Settings" },
  title_news = { zh_cn = "工厂新闻", zh_hk = "工廠新聞", en_us = "Factory news" },
  title_welcome = { zh_cn = "欢迎回来", zh_hk = "歡迎回來", en_us = "Welcome back" },
  title_order = { zh_cn = "新订单", zh_hk = "新訂單", en_us = "New order" },
  title_update = { zh_cn = "有新内容", zh_hk = "有新內容", en_us = "New content" },
  update_text = {
    zh_cn = "服务器上有工厂的新版本。\n退出并重新启动游戏即可安装。",
    zh_hk = "伺服器上有工廠的新版本。\n退出並重新啟動遊戲即可安裝。",
    en_us = "A newer version of the factory is on the server.\nQuit and start the game again to install it.",
  },
  welcome_text = {
    zh_cn = "你离开了 {0}。\n工厂一直在运转，赚了 {1} 金币。",
    zh_hk = "你離開了 {0}。\n工廠一直在運轉，賺了 {1} 金幣。",
    en_us = "You were away for {0}.\nThe factory kept working and earned {1} coins.",
  },
  duration_minutes = { zh_cn = "{0} 分钟", zh_hk = "{0} 分鐘", en_us = "{0} min" },
  duration_hours = { zh_cn = "{0} 小时 {1} 分钟", zh_hk = "{0} 小時 {1} 分鐘", en_us = "{0} h {1} min" },
  order_text = {
    zh_cn = "{0} 需要 {1} 个箱子。\n奖励：{2} 金币",
    zh_hk = "{0} 需要 {1} 個箱子。\n獎勵：{2} 金幣",
    en_us = "{0} needs {1} crates.\nReward: {2} coins",
  },
  shop_gem_pack_1 = { zh_cn = "一袋金币 5,000", zh_hk = "一袋金幣 5,000", en_us = "Bag of coins 5,000" },
  shop_starter_bundle = { zh_cn = "新手礼包 12,000", zh_hk = "新手禮包 12,000", en_us = "Starter bundle 12,000" },
  shop_no_ads = { zh_cn = "工厂通行证 8,000", zh_hk = "工廠通行證 8,000", en_us = "Factory pass 8,000" },
  shop_gem_pack_2 = { zh_cn = "一箱金币 30,000", zh_hk = "一箱金幣 30,000", en_us = "Chest of coins 30,000" },
  shop_parts_crate = { zh_cn = "零件箱 20,000", zh_hk = "零件箱 20,000", en_us = "Crate of parts 20,000" },
  shop_gem_pack_3 = { zh_cn = "一车金币 70,000", zh_hk = "一車金幣 70,000", en_us = "Cart of coins 70,000" },
  shop_golden_chest = { zh_cn = "黄金宝箱 160,000", zh_hk = "黃金寶箱 160,000", en_us = "Golden chest 160,000" },
  news_more = { zh_cn = "详情", zh_hk = "詳情", en_us = "more" },
  news_orders = {
    zh_cn = "每个箱子都能赚 [#coin] 金币，升级机器赚得更多。{0}",
    zh_hk = "每個箱子都能賺 [#coin] 金幣，升級機器賺得更多。{0}",
    en_us = "Every crate earns [#coin] coins, and upgraded machines earn more. {0}",
  },
  news_orders_detail = {
    zh_cn = "每台机器每升一级，每个箱子多赚 10 金币。看一段广告，接下来 20 个箱子收入翻倍。",
    zh_hk = "每台機器每升一級，每個箱子多賺 10 金幣。看一段廣告，接下來 20 個箱子收入翻倍。",
    en_us = "Each machine level adds 10 coins to every crate. Watch an ad and the next 20 crates pay double.",
  },
  news_upgrades = {
    zh_cn = "第二座厂房已在服务器上准备好 [#coin][#coin]。{0}",
    zh_hk = "第二座廠房已在伺服器上準備好 [#coin][#coin]。{0}",
    en_us = "A second hall is waiting on the server [#coin][#coin]. {0}",
  },
  news_upgrades_detail = {
    zh_cn = "点击「新厂房」下载并打开它。工厂在你离开时也会继续赚钱。",
    zh_hk = "點擊「新廠房」下載並打開它。工廠在你離開時也會繼續賺錢。",
    en_us = "Press New hall to download it and open it. The factory keeps earning while you are away.",
  },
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
