-- What this content version brings: news shown in the banner under the top bar, and stories added to the news
-- (nothing in the first version).
return {
  banner = nil,
  news = {},
}
