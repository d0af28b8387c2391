-- What this content version brings: news shown in the banner under the top bar.
return {
  banner = {
    zh_cn = "新版本：冲压机换上了蓝色涂装！",
    zh_hk = "新版本：沖壓機換上了藍色塗裝！",
    en_us = "New in this version: the press has a blue coat!",
  },
}
