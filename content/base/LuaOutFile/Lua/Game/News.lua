-- The news: rich text with coin icons from the interface sheet and links; a link opens its story in the detail view.
-- A later content version adds stories through Release.news.
local Language = require "Language"
local Widgets = require "Widgets"
local Dialog = require "Dialog"
local Release = require "Release"

local News = {}

local RichType = typeof(Velmar.Rich.RichText)
local built = false

-- Each story: the key of its line in the list and the key of its detail text.
local Stories = {
  { id = "orders", line = "news_orders", detail = "news_orders_detail" },
  { id = "upgrades", line = "news_upgrades", detail = "news_upgrades_detail" },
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

function News.Show(atlas)
  local body = Dialog.Body("News").gameObject
  local rich = Widgets.Find(body, "Body"):GetComponent(RichType)
  if not built then
    rich.OnHrefClick:AddListener(function(id) detail(id) end)
    local view = Widgets.Find(body, "Detail")
    Widgets.Button(Widgets.Find(view.gameObject, "Back"), function() view.gameObject:SetActive(false) end)
    built = true
  end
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
