/// <summary>Small list and dictionary helpers.</summary>
public static class ListUtil
{
    /// <summary>
    /// The index becomes Count - 1, so an empty list asks for -1 and throws; ListIsNoll can rule
    /// that out first.
    /// </summary>
    public static T GetLast<T>(IList<T> list) => list[^1];

    public static bool ListIsNoll<T>(ICollection<T>? list) => list is null || list.Count == 0;

    public static bool BoolKey<TKey, TValue>(IDictionary<TKey, TValue> dic, TKey Key) => dic.ContainsKey(Key);

    public static List<T> ToObjectList<T>(IEnumerable<T> list) => new(list);
}
