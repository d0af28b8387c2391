using System.Collections;

/// <summary>Collection helpers over any sequence, for the shell and the scripts.</summary>
public static partial class GameObjectExtension
{
    public static List<object?> ToList(IEnumerable? dataset)
    {
        var list = new List<object?>();
        if (dataset is null) return list;
        foreach (var item in dataset) list.Add(item);
        return list;
    }

    /// <summary>Calls <paramref name="act"/> on every item; a failing call is logged and the loop goes on.</summary>
    public static void ForEach(IEnumerable? dataset, Action<object?> act)
    {
        if (dataset is null) return;
        foreach (var item in dataset)
        {
            try { act(item); }
            catch (Exception e) { Logger.LogException(e); }
        }
    }

    public static IEnumerable<object?> Filter(IEnumerable? dataset, Func<object?, bool>? predicate)
    {
        if (dataset is null || predicate is null) yield break;
        foreach (var item in dataset)
            if (predicate(item)) yield return item;
    }
}
