-- What this content version brings: news shown in the banner under the top bar (nothing in the first version).
return {
  banner = nil,
}
