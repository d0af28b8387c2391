-- The shop: the store's products in a list the player scrolls by dragging, each with its icon, name and price;
-- buying goes through the store's purchase dialog. The icons are separate textures packed into one sheet the first
-- time the shop opens.
local Language = require "Language"
local Widgets = require "Widgets"
local Dialog = require "Dialog"
local Platform = require "Platform"

local Shop = {}

local ImageType = typeof(Engine.UI.Image)
local RowHeight = 92
local IconFolder = "texture/"

local packer
local built = false
local restTimer

local function useIcons(content)
  for i, product in ipairs(Platform.Products) do
    local icon = Widgets.Find(content, "Item_" .. i .. "/Icon"):GetComponent(ImageType)
    local sprite = packer:GetSprite(IconFolder .. product.icon)
    if sprite then icon.sprite = sprite end
  end
end

-- Logs where the list comes to rest once it moved (its top's offset in pixels): after the pointer lets go, the
-- list's inertia and its spring back from the ends carry it on for a moment.
local function logRest(scroll, content)
  local last
  scroll.onValueChanged:AddListener(function()
    if restTimer then return end
    last = content.anchoredPosition.y
    restTimer = TimerUnit.AddTimer(0, 0.2, -1, function()
      local y = content.anchoredPosition.y
      if math.abs(y - last) >= 0.5 then
        last = y
        return
      end
      TimerUnit.DeleteTimer(restTimer)
      restTimer = nil
      Logger.LogRelease(string.format("商店列表停在：%.0f", y))
    end)
  end)
end

local function build()
  local body = Dialog.Body("Shop")
  local content = Widgets.Find(body.gameObject, "List/Viewport/Content")
  local template = Widgets.Find(content.gameObject, "Item").gameObject
  for i, product in ipairs(Platform.Products) do
    local item = CSUIHelper.AddChildAndInstantiate(content.gameObject, template)
    item.name = "Item_" .. i
    item:SetActive(true)
    item:GetComponent(typeof(Engine.RectTransform)).anchoredPosition = Engine.Vector2(0, -8 - RowHeight * (i - 1))
    Widgets.Button(Widgets.Find(item, "Buy"), function() Platform.Buy(product.id) end)
  end
  content.sizeDelta = Engine.Vector2(0, 16 + RowHeight * #Platform.Products)
  logRest(Widgets.Find(body.gameObject, "List"):GetComponent(typeof(Engine.UI.ScrollRect)), content)
  local paths = {}
  for i, product in ipairs(Platform.Products) do paths[i] = IconFolder .. product.icon end
  packer = AssetPacker.AssetPacker.GetAssetPacker("ShopIcons")
  packer.OnProcessCompleted = function()
    Logger.LogRelease("商店图标已打包：" .. #paths)
    useIcons(content.gameObject)
  end
  packer:AddTexturesToPack(paths)
  built = true
end

local function fill()
  local content = Widgets.Find(Dialog.Body("Shop").gameObject, "List/Viewport/Content").gameObject
  for i, product in ipairs(Platform.Products) do
    local item = Widgets.Find(content, "Item_" .. i)
    Widgets.SetText(Widgets.Find(item.gameObject, "Name"), Language.Text("shop_" .. product.id))
    Widgets.SetText(Widgets.Find(item.gameObject, "Buy/Text"), product.price)
  end
end

function Shop.Show()
  if not built then build() end
  fill()
  Dialog.Show("Shop", "title_shop")
end

function Shop.Stop()
  if restTimer then TimerUnit.DeleteTimer(restTimer) end
  restTimer = nil
  if packer then Engine.EngineObject.Destroy(packer.gameObject) end
  packer, built = nil, false
end

return Shop
