-- The game's interface: the template "ui/prefab/mainui" under the root canvas, with the top bar (title, version,
-- money, language switch, connect button), the server clock, the news banner, the status line, the machines panel
-- with an upgrade button per machine and the action bar (shop, ad, news, settings, new hall); the dialogs open
-- over it.
local Language = require "Language"
local Release = require "Release"
local Progress = require "Progress"
local Widgets = require "Widgets"
local Dialog = require "Dialog"

local GameUI = {}

local AssetsLoader = Quince.Loader.AssetsLoader
local TextType = typeof(Engine.UI.Text)
local ImageType = typeof(Engine.UI.Image)

local UiAsset = "ui/prefab/mainui"
local AtlasAsset = "ui/atlas/common"

local root
local loaded = {}
local status = { key = "status_loading", args = {} }
local connectKey = "ui_connect"
local serverTime

local function find(path)
  local t = root.transform:Find(path)
  if t == nil then error("the interface has no '" .. path .. "'") end
  return t
end

local function label(path) return find(path):GetComponent(TextType) end

local function hold(name) loaded[#loaded + 1] = name end

local adReady = false

-- The labels whose language key the template names.
local languageTexts = { "TopBar/Title", "Machines/Header", "Actions/ShopButton/Text", "Actions/NewsButton/Text",
  "Actions/SettingsButton/Text" }
for _, name in ipairs(Progress.Machines) do languageTexts[#languageTexts + 1] = "Machines/Row_" .. name .. "/Name" end
local hallState = { key = "ui_hall" }

-- Each machine's row: its level, and the upgrade's price on a button that is grey while money is short.
local function refreshMachines()
  for _, name in ipairs(Progress.Machines) do
    local row = "Machines/Row_" .. name
    label(row .. "/Level").text = Language.Text("ui_level", Progress.Level(name))
    local cost = Progress.UpgradeCost(name)
    label(row .. "/Upgrade/Text").text = cost and Language.Text("ui_upgrade_cost", CS.StringUtil.numberToThousands(cost))
      or Language.Text("ui_max")
    Widgets.Enable(find(row .. "/Upgrade"), cost ~= nil and Progress.Money() >= cost)
  end
end

local function refreshActions()
  local boost = Progress.BoostCrates()
  label("Actions/AdButton/Text").text = boost > 0 and Language.Text("ui_ad_boost", boost) or Language.Text("ui_ad")
  Widgets.Enable(find("Actions/AdButton"), adReady and boost == 0)
  label("Actions/HallButton/Text").text = Language.Text(hallState.key)
end

local function progressChanged()
  if root == nil then return end
  label("TopBar/Money/Value").text = CS.StringUtil.numberToThousands(Progress.Money())
  refreshMachines()
  refreshActions()
end

-- Fills every text from the current language and state.
function GameUI.Refresh()
  if root == nil then return end
  for _, path in ipairs(languageTexts) do find(path):GetComponent(typeof(LanguageText)):Refresh() end
  label("TopBar/ConnectButton/Text").text = Language.Text(connectKey)
  label("Clock/Text").text = serverTime and Language.Text("ui_server_time", serverTime) or Language.Text("ui_server_time_none")
  label("TopBar/Version").text = Language.Text("ui_version", CS.LuaUtil.GetVersion())
  label("TopBar/LangButton/Text").text = Language.Text("ui_language")
  label("Status/Text").text = Language.Text(status.key, table.unpack(status.args))
  local banner = find("Banner")
  if Release.banner then
    Language.Add({ news_banner = Release.banner })
    banner:GetChild(0):GetComponent(TextType).text = Language.Text("news_banner")
  end
  banner.gameObject:SetActive(Release.banner ~= nil)
  progressChanged()
end

local function useSprites(atlas)
  if root == nil or atlas == nil then return end
  local coin = find("TopBar/Money/Coin"):GetComponent(ImageType)
  coin.sprite = atlas:GetSprite("coin")
  coin.color = Engine.Color.white
  local flag = find("TopBar/LangButton/Flag"):GetComponent(ImageType)
  flag.sprite = atlas:GetSprite(Language.Current() == 3 and "flag_zh" or "flag_en")
  local buttons = { "TopBar/LangButton", "TopBar/ConnectButton" }
  for _, name in ipairs(Progress.Machines) do buttons[#buttons + 1] = "Machines/Row_" .. name .. "/Upgrade" end
  for _, name in ipairs({ "ShopButton", "AdButton", "NewsButton", "SettingsButton", "HallButton" }) do
    buttons[#buttons + 1] = "Actions/" .. name
  end
  for _, path in ipairs(buttons) do
    local face = find(path):GetComponent(ImageType)
    face.sprite = atlas:GetSprite("button")
    face.type = Engine.UI.Image.Type.Sliced
  end
end

local atlas

-- Loads the interface and its sprite sheet; onReady runs once the interface is up.
function GameUI.Open(onReady)
  AssetsLoader.LoadAsync(AtlasAsset, typeof(Engine.SpriteAtlas), function(name, asset)
    if asset == nil then return end
    hold(name)
    atlas = asset
    useSprites(atlas)
  end)
  AssetsLoader.LoadAsync(UiAsset, typeof(Engine.GameObject), function(name, template)
    if template == nil then return end
    hold(name)
    root = CSUIHelper.AddChildAndInstantiate(MainCanvas.Instance:GetSceneLoadLayer(), template)
    root.transform:SetAsFirstSibling()
    Widgets.Button(find("TopBar/LangButton"), GameUI.SwitchLanguage)
    Widgets.Button(find("TopBar/ConnectButton"), function() GameUI.onConnect() end)
    for _, name in ipairs(Progress.Machines) do
      local upgrade = function() GameUI.onUpgrade(name) end
      Widgets.Button(find("Machines/Row_" .. name .. "/Upgrade"), upgrade, upgrade)
    end
    Widgets.Button(find("Actions/ShopButton"), function() GameUI.onShop() end)
    Widgets.Button(find("Actions/AdButton"), function() GameUI.onAd() end)
    Widgets.Button(find("Actions/NewsButton"), function() GameUI.onNews() end)
    Widgets.Button(find("Actions/SettingsButton"), function() GameUI.onSettings() end)
    Widgets.Button(find("Actions/HallButton"), function() GameUI.onHall() end)
    Progress.OnChange(progressChanged)
    useSprites(atlas)
    GameUI.Refresh()
    Dialog.Open(MainCanvas.Instance:GetSceneLoadLayer(), function()
      Logger.LogRelease("界面已打开")
      onReady()
    end)
  end)
end

-- Set by the other modules: what the buttons do.
function GameUI.onConnect() end
function GameUI.onUpgrade(machine) end
function GameUI.onShop() end
function GameUI.onAd() end
function GameUI.onNews() end
function GameUI.onSettings() end
function GameUI.onHall() end

-- The interface sheet (coin, flags, buttons) once it is loaded.
function GameUI.Atlas() return atlas end

-- A short message on the status line.
function GameUI.Toast(key, ...) GameUI.SetStatus(key, ...) end

function GameUI.SetAdReady(ready)
  adReady = ready
  if root then refreshActions() end
end

-- The new hall's button: its caption, and the download bar (a fraction 0..1, or nil to hide it).
function GameUI.SetHall(key, fraction)
  hallState.key = key
  if root == nil then return end
  refreshActions()
  local bar = find("Actions/HallProgress")
  bar.gameObject:SetActive(fraction ~= nil)
  if fraction then
    local fill = find("Actions/HallProgress/Fill")
    fill.anchorMax = Engine.Vector2(math.max(0, math.min(1, fraction)), 1)
  end
end

function GameUI.SwitchLanguage()
  Logger.LogRelease("切换语言：" .. Language.Column(Language.Toggle()))
  useSprites(atlas)
  GameUI.Refresh()
end

function GameUI.SetStatus(key, ...)
  status = { key = key, args = { ... } }
  if root then label("Status/Text").text = Language.Text(key, ...) end
end

function GameUI.SetConnectLabel(key)
  connectKey = key
  if root then label("TopBar/ConnectButton/Text").text = Language.Text(key) end
end

function GameUI.SetServerTime(text)
  serverTime = text
  if root then label("Clock/Text").text = Language.Text("ui_server_time", text) end
end

-- Hides the start-up background once the factory is on screen.
function GameUI.HideStartupBackground()
  local background = MainCanvas.Instance.transform:Find("SceneLoadLayer/InitializeBackground")
  if background then background.gameObject:SetActive(false) end
  CS.LuaUtil.CloseInitPanel()
end

function GameUI.Close()
  Widgets.Release()
  Dialog.Destroy()
  if root then Engine.EngineObject.Destroy(root) end
  root = nil
  for _, name in ipairs(loaded) do AssetsLoader.Unload(name) end
  loaded = {}
end

return GameUI
