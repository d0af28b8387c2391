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

local function useIcons(content)
  for i, product in ipairs(Platform.Products) do
    local icon = Widgets.Find(content, "Item_" .. i .. "/Icon"):GetComponent(ImageType)
    local sprite = packer:GetSprite(IconFolder .. product.icon)
    if sprite then icon.sprite = sprite end
  end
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
  if packer then Engine.EngineObject.Destroy(packer.gameObject) end
  packer, built = nil, false
end

return Shop
