/*
 * Keeps a set of texts per font, which Text updates through Track and Untrack as it is enabled,
 * disabled or given another font, so that one textureRebuilt subscription can reach the texts
 * using that font.
 */
namespace Engine.UI;

/// <summary>Knows which enabled texts use which font, and rebuilds them when that font's glyph texture is rebuilt.</summary>
internal static class FontUpdateTracker
{
    private static readonly Dictionary<Font, HashSet<Text>> Tracked = new();
    private static bool _subscribed;

    public static void Track(Text t)
    {
        if (t.font is not { } f || !f) return;
        if (!_subscribed)
        {
            _subscribed = true;
            Font.textureRebuilt += Rebuilt;
        }
        if (!Tracked.TryGetValue(f, out var set)) Tracked[f] = set = new HashSet<Text>();
        set.Add(t);
    }

    public static void Untrack(Text t)
    {
        if (t.font is not { } f || !Tracked.TryGetValue(f, out var set)) return;
        set.Remove(t);
        if (set.Count == 0) Tracked.Remove(f);
    }

    private static void Rebuilt(Font f)
    {
        if (!Tracked.TryGetValue(f, out var set)) return;
        // Walks a copy, because a text that tracks or untracks itself during the callback would
        // change the set under enumeration.
        foreach (var t in set.ToArray())
            if (t) t.FontTextureChanged();
    }
}
