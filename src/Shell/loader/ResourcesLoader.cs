/*
 * Loads built-in assets through a routine on the entry component, and unloads them on request.
 */
using System.Collections;
using Engine;

namespace Quince.Loader;

/// <summary>Asynchronous loads of resources built into the application.</summary>
public static class ResourcesLoader
{
    /// <summary>
    /// Throws InvalidOperationException while Main.Instance is null, before any loading starts.
    /// </summary>
    public static void LoadAsyncMp4(string assetName, OnAssetLoadedCallback? callback) =>
        RoutineHost.Start(LoadBuiltIn(assetName, callback));

    private static IEnumerator LoadBuiltIn(string assetName, OnAssetLoadedCallback? callback)
    {
        var request = Resources.LoadAsync(assetName);
        while (!request.isDone) yield return new WaitForEndOfFrame();
        // The asset is passed on unchecked, so the callback must test for null.
        callback?.Invoke(assetName, request.asset);
    }

    public static void Unload(EngineObject? obj)
    {
        if (obj is not null) Resources.UnloadAsset(obj);
    }
}
