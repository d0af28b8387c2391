-- What the interface modules share: finding nodes, the assets they hold, and buttons driven by the event listener —
-- a click that scales the button and plays the click sound, an optional long press that repeats while held, and a
-- grey, unclickable state for a button that cannot be used.
local Audio = require "Audio"

local Widgets = {}

local Listener = UIEventListener
local ClickType = UIEventListener.UIClickEventType
local TextType = typeof(Engine.UI.Text)
local RepeatEvery = 0.15

local held = {}

function Widgets.Find(root, path)
  local t = root.transform:Find(path)
  if t == nil then error("the interface has no '" .. path .. "'") end
  return t
end

function Widgets.SetText(node, text) node:GetComponent(TextType).text = text end

-- An asset this interface holds until it closes.
function Widgets.Hold(name) held[#held + 1] = name end

function Widgets.Release()
  for _, name in ipairs(held) do Quince.Loader.AssetsLoader.Unload(name) end
  held = {}
end

-- A listener-driven button: onClick on a click; with onRepeat, holding the button calls it again and again.
function Widgets.Button(node, onClick, onRepeat)
  local go = node.gameObject
  local listener = Listener.Get(go)
  if go:GetComponent(typeof(UIClickScale)) == nil then go:AddComponent(typeof(UIClickScale)) end
  listener:AddListener(ClickType.Click, function()
    Audio.Play("click")
    onClick()
  end)
  if onRepeat then
    -- A release after a long press is not a click as well.
    listener.lowLatency = true
    listener.lowLatencyTime = listener.pressTime
    local next = 0
    listener:AddListener(ClickType.Down, function() next = Engine.Time.unscaledTime + listener.pressTime end)
    listener:AddListener(ClickType.Press, function()
      local now = Engine.Time.unscaledTime
      if now < next then return end
      next = now + RepeatEvery
      onRepeat()
    end)
  end
  return listener
end

-- Greys a button and takes its clicks away, or gives them back.
function Widgets.Enable(node, on)
  CSUIHelper.UIGrayscale(node.gameObject, not on, not on)
end

return Widgets
