-- The news: rich text with coin icons from the interface sheet and links; a link opens its story in the detail view.
-- A later content version adds stories through Release.news.
local Language = require "Language"
local Widgets = require "Widgets"
local Dialog = require "Dialog"
local Release = require "Release"

local News = {}

local RichType = typeof(Velmar.Rich.RichText)
local built = false

-- Each story: the number its link carries, the key of its line in the list and the key of its detail text.
local Stories = {
  { id = 1, line = "news_orders", detail = "news_orders_detail" },
  { id = 2, line = "news_upgrades", detail = "news_upgrades_detail" },
}

local function stories()
  local all = {}
  for _, s in ipairs(Stories) do all[#all + 1] = s end
  for _, s in ipairs(Release.news or {}) do
    Language.Add({ [s.line] = s.lineText, [s.detail] = s.detailText })
    all[#all + 1] = s
  end
  return all
end

local function detail(id)
  for _, s in ipairs(stories()) do
    if s.id == id then
      local view = Widgets.Find(Dialog.Body("News").gameObject, "Detail")
      Widgets.SetText(Widgets.Find(view.gameObject, "Text"), Language.Text(s.detail))
      view.gameObject:SetActive(true)
      Logger.LogRelease("新闻详情：" .. id)
    end
  end
end

-- The rich label, in the font and colours of the dialog's other texts.
local function makeLabel(body)
  local rich = Widgets.Find(body, "Body").gameObject:AddComponent(RichType)
  local detailText = Widgets.Find(body, "Detail/Text"):GetComponent(typeof(Engine.UI.Text))
  rich.font = detailText.font
  rich.fontSize = 26
  rich.color = Engine.Color.white
  rich.alignment = Engine.TextAnchor.UpperLeft
  rich.spriteSize = 28
  rich.hrefColor = Engine.Color(0.45, 0.8, 1, 1)
  rich.hrefUnderLineColor = rich.hrefColor
  return rich
end

-- Where each story's link is drawn, in window pixels from the top-left corner (its first line's middle): the
-- link's place follows the text's layout, so a tester (or a test) reads it here.
local function logLinks(rich)
  -- The panel's scale-in can end in the first frame after it was shown (a slow frame), before the label was laid
  -- out: lay it out now so the links have their places.
  Engine.Canvas.ForceUpdateCanvases()
  local links = rich.HrefInfos
  for i = 0, #links - 1 do
    local link = links[i]
    if #link.Boxes > 0 then
      local box = link.Boxes[0]
      local at = rich.transform:TransformPoint(Engine.Vector3(box.center.x, box.center.y, 0))
      Logger.LogRelease(string.format("新闻链接：%d 在 %d,%d", link.Id, math.floor(at.x + 0.5),
        math.floor(Engine.Screen.height - at.y + 0.5)))
    end
  end
end

function News.Show(atlas)
  local body = Dialog.Body("News").gameObject
  if not built then
    local rich = makeLabel(body)
    rich.OnHrefClick:AddListener(function(_, id) detail(id) end)
    local view = Widgets.Find(body, "Detail")
    Widgets.Button(Widgets.Find(view.gameObject, "Back"), function() view.gameObject:SetActive(false) end)
    Dialog.WhenOpen("News", function() logLinks(rich) end)
    built = true
  end
  local rich = Widgets.Find(body, "Body"):GetComponent(RichType)
  if atlas and rich.spriteAtlas == nil then
    rich.spriteAtlas = atlas
    rich:InitializationSpriteGraphic(true)
  end
  local lines = {}
  for _, s in ipairs(stories()) do
    lines[#lines + 1] = Language.Text(s.line, "[-" .. s.id .. "#" .. Language.Text("news_more") .. "]")
  end
  rich.text = table.concat(lines, "\n\n")
  Widgets.Find(body, "Detail").gameObject:SetActive(false)
  Dialog.Show("News", "title_news")
end

return News
