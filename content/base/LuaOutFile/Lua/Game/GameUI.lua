-- The game's interface: the template "ui/prefab/mainui" under the root canvas, with the top bar (title, version,
-- money, language switch, connect button), the server clock, the news banner and the status line.
local Language = require "Language"
local Release = require "Release"
local Audio = require "Audio"

local GameUI = {}

local AssetsLoader = Quince.Loader.AssetsLoader
local TextType = typeof(Engine.UI.Text)
local ImageType = typeof(Engine.UI.Image)
local ButtonType = typeof(Engine.UI.Button)

local UiAsset = "ui/prefab/mainui"
local AtlasAsset = "ui/atlas/common"

local root
local loaded = {}
local money = 0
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

-- Fills every text from the current language and state.
function GameUI.Refresh()
  if root == nil then return end
  find("TopBar/Title"):GetComponent(typeof(LanguageText)):Refresh()
  label("TopBar/ConnectButton/Text").text = Language.Text(connectKey)
  label("Clock/Text").text = serverTime and Language.Text("ui_server_time", serverTime) or Language.Text("ui_server_time_none")
  label("TopBar/Version").text = Language.Text("ui_version", CS.LuaUtil.GetVersion())
  label("TopBar/Money/Value").text = CS.StringUtil.numberToThousands(money)
  label("TopBar/LangButton/Text").text = Language.Text("ui_language")
  label("Status/Text").text = Language.Text(status.key, table.unpack(status.args))
  local banner = find("Banner")
  if Release.banner then
    Language.Add({ news_banner = Release.banner })
    banner:GetChild(0):GetComponent(TextType).text = Language.Text("news_banner")
  end
  banner.gameObject:SetActive(Release.banner ~= nil)
end

local function useSprites(atlas)
  if root == nil or atlas == nil then return end
  local coin = find("TopBar/Money/Coin"):GetComponent(ImageType)
  coin.sprite = atlas:GetSprite("coin")
  coin.color = Engine.Color.white
  local flag = find("TopBar/LangButton/Flag"):GetComponent(ImageType)
  flag.sprite = atlas:GetSprite(Language.Current() == 3 and "flag_zh" or "flag_en")
  for _, path in ipairs({ "TopBar/LangButton", "TopBar/ConnectButton" }) do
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
    find("TopBar/LangButton"):GetComponent(ButtonType).onClick:AddListener(function()
      Audio.Play("click")
      GameUI.SwitchLanguage()
    end)
    find("TopBar/ConnectButton"):GetComponent(ButtonType).onClick:AddListener(function()
      Audio.Play("click")
      GameUI.onConnect()
    end)
    useSprites(atlas)
    GameUI.Refresh()
    Logger.LogRelease("界面已打开")
    onReady()
  end)
end

-- Set by the network module: what the connect button does.
function GameUI.onConnect() end

function GameUI.SwitchLanguage()
  Logger.LogRelease("切换语言：" .. Language.Column(Language.Toggle()))
  useSprites(atlas)
  GameUI.Refresh()
end

function GameUI.SetMoney(value)
  money = value
  if root then label("TopBar/Money/Value").text = CS.StringUtil.numberToThousands(money) end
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
  if root then Engine.EngineObject.Destroy(root) end
  root = nil
  for _, name in ipairs(loaded) do AssetsLoader.Unload(name) end
  loaded = {}
end

return GameUI
