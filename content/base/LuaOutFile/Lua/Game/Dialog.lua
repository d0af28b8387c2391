-- The dialogs: the template "ui/prefab/dialogui" over the game, one body at a time ("Shop", "Settings", "Message",
-- "News"). Opening one takes a picture of the window and shows it blurred behind the panel, which slides in and
-- fades up; closing fades it out again.
local Language = require "Language"
local Widgets = require "Widgets"

local Dialog = {}

local AssetsLoader = Quince.Loader.AssetsLoader
local TextType = typeof(Engine.UI.Text)
local RawImageType = typeof(Engine.UI.RawImage)
local GroupType = typeof(Engine.CanvasGroup)
local DialogAsset = "ui/prefab/dialogui"
local Bodies = { "Shop", "Settings", "Message", "News" }

local root, panel, group, screens
local onClose
local current

local function find(path) return Widgets.Find(root, path) end

function Dialog.Open(parent, onReady)
  AssetsLoader.LoadAsync(DialogAsset, typeof(Engine.GameObject), function(name, template)
    if template == nil then return end
    Widgets.Hold(name)
    root = CSUIHelper.AddChildAndInstantiate(parent, template)
    panel = find("Panel")
    group = root:AddComponent(GroupType)
    -- The object that takes the window's pictures outlives the factory scene loaded after it.
    local holder = Engine.GameObject("DialogScreenshots")
    Engine.EngineObject.DontDestroyOnLoad(holder)
    screens = holder:AddComponent(typeof(CSScreenshotManager))
    Widgets.Button(find("Panel/Close"), Dialog.Close)
    Widgets.Button(find("Panel/Message/Ok"), Dialog.Close)
    onReady()
  end)
end

function Dialog.Body(name) return find("Panel/" .. name) end

function Dialog.Current() return current end

local pending
local opened = {}

-- Shows the pending dialog over the picture of the window (none when a dialog was open already).
local function showPending(picture)
  local body, titleKey, titleArgs, onClosed = table.unpack(pending)
  pending = nil
  current = body
  onClose = onClosed
  for _, name in ipairs(Bodies) do find("Panel/" .. name).gameObject:SetActive(name == body) end
  find("Panel/Title"):GetComponent(TextType).text = Language.Text(titleKey, table.unpack(titleArgs))
  local blur = find("Blur")
  blur.gameObject:SetActive(false)
  if picture then
    blur:GetComponent(RawImageType).texture = picture
    blur.gameObject:SetActive(true)
  end
  root:SetActive(true)
  root.transform:SetAsLastSibling()
  group.alpha = 0
  Qx.Updated.UITool.DOFade(group, 1, 0.2)
  panel.localScale = Engine.Vector3(0.8, 0.8, 1)
  Qx.Updated.UITool.DOScale(panel, Engine.Vector3.one, 0.25, function()
    Logger.LogRelease("对话框已打开：" .. body)
    if opened[body] then opened[body]() end
  end)
  Logger.LogRelease("打开对话框：" .. body)
end

-- f runs each time the body has come fully into view (its panel no longer growing).
function Dialog.WhenOpen(body, f) opened[body] = f end

-- Shows the body under a title key; onClosed runs when the player closes it.
function Dialog.Show(body, titleKey, onClosed, ...)
  if root == nil then return end
  local capturing = pending ~= nil
  pending = { body, titleKey, { ... }, onClosed }
  if capturing then return end
  if root.activeSelf then
    showPending(nil)
  else
    screens:Capture(showPending)
  end
end

-- A message under a title, with an OK button; onClosed (may be nil) runs when the player closes it.
function Dialog.Message(titleKey, text, onClosed)
  if root == nil then return end
  Widgets.SetText(find("Panel/Message/Text"), text)
  Logger.LogRelease("消息：" .. string.gsub(text, "\n", " "))
  Dialog.Show("Message", titleKey, onClosed)
end

function Dialog.Close()
  if root == nil or not root.activeSelf then return end
  local closed = onClose
  onClose, current = nil, nil
  Qx.Updated.UITool.DOFade(group, 0, 0.15, function() root:SetActive(false) end)
  Logger.LogRelease("关闭对话框")
  if closed then closed() end
end

function Dialog.Destroy()
  if root then Engine.EngineObject.Destroy(root) end
  if screens then Engine.EngineObject.Destroy(screens.gameObject) end
  root, panel, group, screens, onClose, current = nil, nil, nil, nil, nil, nil
end

return Dialog
