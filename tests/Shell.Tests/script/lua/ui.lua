-- UI built from the scripts: a canvas with an image, its rect, colour and fill, under a layout group.
local GameObject, Vector2 = Engine.GameObject, Engine.Vector2

local canvasObject = GameObject("Canvas")
local canvas = canvasObject:AddComponent(typeof(Engine.Canvas))
canvas.renderMode = Engine.RenderMode.ScreenSpaceOverlay

local list = GameObject("List")
list.transform:SetParent(canvasObject.transform, false)
local layout = list:AddComponent(typeof(Engine.UI.VerticalLayoutGroup))
layout.spacing = 4

local icon = GameObject("Icon")
icon.transform:SetParent(list.transform, false)
local image = icon:AddComponent(typeof(Engine.UI.Image))
image.color = Engine.Color.red
image.type = Engine.UI.Image.Type.Filled
image.fillAmount = 0.25

local rect = icon:GetComponent(typeof(Engine.RectTransform))
expect_eq(icon.transform, rect, "a UI object's transform is a rect transform")
rect.sizeDelta = Vector2(100, 50)
expect_eq(100, rect.rect.width, "width")
expect_eq(50, rect.rect.height, "height")
expect_eq(Engine.Color.red, image.color, "colour")
expect_near(0.25, image.fillAmount, "fill")
expect_eq(Engine.UI.Image.Type.Filled, image.type, "nested enum")
expect_eq(canvas, image.canvas, "the image finds its canvas")

local buttonObject = GameObject("Button")
buttonObject.transform:SetParent(canvasObject.transform, false)
local button = buttonObject:AddComponent(typeof(Engine.UI.Button))
local clicks = 0
button.onClick:AddListener(function() clicks = clicks + 1 end)
button.onClick:Invoke()
expect_eq(1, clicks, "button listener made from a Lua function")

local toggle = GameObject("Toggle"):AddComponent(typeof(Engine.UI.Toggle))
local seen
toggle.onValueChanged:AddListener(function(on) seen = on end)
toggle.isOn = true
expect_eq(true, seen, "typed event argument")

local label = GameObject("Label"):AddComponent(typeof(Engine.UI.Text))
label.text = "产量 100"
expect_eq("产量 100", label.text, "text")
