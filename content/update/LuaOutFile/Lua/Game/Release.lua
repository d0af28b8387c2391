-- What this content version brings: news shown in the banner under the top bar, and a story for the news.
return {
  banner = {
    zh_cn = "新版本：冲压机换上了蓝色涂装！",
    zh_hk = "新版本：沖壓機換上了藍色塗裝！",
    en_us = "New in this version: the press has a blue coat!",
  },
  news = {
    {
      id = 3,
      line = "news_blue_press",
      detail = "news_blue_press_detail",
      lineText = {
        zh_cn = "冲压机换上了蓝色涂装 [#coin]。{0}",
        zh_hk = "沖壓機換上了藍色塗裝 [#coin]。{0}",
        en_us = "The press has a blue coat [#coin]. {0}",
      },
      detailText = {
        zh_cn = "这个版本从服务器热更新而来：冲压机的新涂装和这条新闻都是新内容。",
        zh_hk = "這個版本從伺服器熱更新而來：沖壓機的新塗裝和這條新聞都是新內容。",
        en_us = "This version came as a hot update from the server: the press's new coat and this story are new content.",
      },
    },
  },
}
