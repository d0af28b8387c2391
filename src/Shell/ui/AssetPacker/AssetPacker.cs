using System.Collections;
using System.Text.Json;
using AssetPacker.RectanglePacking;
using Engine;
using Quince.Loader;

namespace AssetPacker;

/// <summary>
/// Packs separately stored textures into as few square sprite sheets as it can at run time and makes one sprite per
/// texture, named by its asset name. With <see cref="useCache"/> the sheets are kept in the persistent data folder
/// ("AssetPacker/" + <see cref="cacheName"/> + "/" + <see cref="cacheVersion"/>: "data{k}.png" and "data{k}.json" per
/// sheet) and the next run loads them instead of packing again. A cache is written into a folder of its own and
/// moved into place only when every sheet is in it, so a cache that exists is whole. Every texture load completes the
/// count, loaded or not, so <see cref="OnProcessCompleted"/> always comes once the sheets are made.
/// </summary>
public class AssetPacker : GameBehaviour
{
    public const string CacheRoot = "AssetPacker";
    private const string PartialSuffix = ".partial";

    public Action? OnProcessCompleted;
    public float pixelsPerUnit = 100f;
    public string savePath = "";
    public bool useCache;
    public string cacheName = "";
    public int cacheVersion = 1;
    public bool deletePreviousCacheVersion = true;
    public bool allow4096Textures;
    public readonly Dictionary<string, Sprite> mSprites = new();
    public readonly List<Texture2D> textures = new();
    public readonly List<string> paths = new();
    public int loadCount;
    public readonly List<TextureToPack> itemsToRaster = new();

    // Asset names whose textures are loaded and not yet released: a packer destroyed before it packs them gives
    // them back, so their bundles do not stay open for good.
    private readonly List<string> _held = new();

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>A new scene object named <paramref name="name"/> carrying a packer.</summary>
    public static AssetPacker GetAssetPacker(string name) => new GameObject(name).AddComponent<AssetPacker>();

    /// <summary>Packs the textures of these asset names (or loads their cached sheets) and calls back when done.</summary>
    public void AddTexturesToPack(string[] paths)
    {
        this.paths.Clear();
        this.paths.AddRange(paths);
        Process();
    }

    public Sprite? GetSprite(string id) => mSprites.GetValueOrDefault(id);

    public bool ContainsSprite(string id) => mSprites.ContainsKey(id);

    /// <summary>The sprites whose names start with <paramref name="prefix"/>, in ordinal order of their names.</summary>
    public Sprite[] GetSprites(string prefix) =>
        mSprites.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value).ToArray();

    /// <summary>Destroys the sheets of all sprites and forgets the sprites.</summary>
    public void Dispose()
    {
        foreach (var sheet in mSprites.Values.Select(s => s.texture).Distinct()) DestroyImmediate(sheet);
        mSprites.Clear();
    }

    public void Destroy() => Dispose();

    protected override void OnDestroy()
    {
        foreach (var name in _held) AssetsLoader.Unload(name);
        _held.Clear();
        Dispose();
    }

    private void Release(string name)
    {
        _held.Remove(name);
        AssetsLoader.Unload(name);
    }

    private int SheetSize => allow4096Textures ? 4096 : 2048;

    private static string CacheFolderOf(string name) => Path.Combine(Application.persistentDataPath, CacheRoot, name);

    private void Process()
    {
        if (!useCache)
        {
            savePath = "";
            StartCoroutine(Pack(save: false));
            return;
        }
        if (string.IsNullOrEmpty(cacheName))
        {
            Logger.LogError("No cache name specified");
            return;
        }
        // The cache name becomes a folder that packing may delete with everything below it: one plain folder name.
        if (cacheName.Contains('/') || !PathGuard.IsInside(Path.Combine(Application.persistentDataPath, CacheRoot), cacheName))
        {
            Logger.LogErrorFormat("AssetPacker: the cache name '{0}' is not a plain folder name", cacheName);
            return;
        }
        savePath = Path.Combine(CacheFolderOf(cacheName), cacheVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartCoroutine(IsWholeCache(savePath) ? LoadFromCache() : Pack(save: true));
    }

    /// <summary>A cache folder counts only with a .png and a .json for every sheet number from 0 up.</summary>
    private static bool IsWholeCache(string folder)
    {
        if (!Directory.Exists(folder)) return false;
        int files = Directory.GetFiles(folder).Length;
        if (files == 0 || files % 2 != 0) return false;
        for (int k = 0; k < files / 2; k++)
            if (!File.Exists(SheetFile(folder, k, ".png")) || !File.Exists(SheetFile(folder, k, ".json"))) return false;
        return true;
    }

    private static string SheetFile(string folder, int k, string extension) => Path.Combine(folder, "data" + k + extension);

    private IEnumerator Pack(bool save)
    {
        var loaded = new Texture2D?[paths.Count];
        var names = paths.ToArray();
        textures.Clear();
        loadCount = 0;
        // This run's own count: a list given while another still loads starts a run of its own, and neither may
        // take the other's arrivals for its own.
        int arrived = 0;
        for (int i = 0; i < names.Length; i++)
        {
            int slot = i;
            AssetsLoader.LoadAsync(names[i], typeof(Texture2D), (name, asset) =>
            {
                loadCount++;
                arrived++;
                if (asset is Texture2D texture)
                {
                    if (this == null)
                    {
                        AssetsLoader.Unload(names[slot]);
                        return;
                    }
                    _held.Add(names[slot]);
                    loaded[slot] = texture;
                    Debug.Log("Texture: " + names[slot] + ": Memory: " + Megabytes(texture));
                }
                else Logger.LogErrorFormat("创建图集加载资源失败：{0}", names[slot]);
            }, 99, true);
        }
        while (arrived < names.Length) yield return null;

        var items = new List<(string Name, Texture2D Texture)>();
        for (int i = 0; i < names.Length; i++)
        {
            if (loaded[i] is not { } texture) continue;
            if (texture.width > SheetSize || texture.height > SheetSize)
            {
                Logger.LogErrorFormat("A texture size is bigger than the sprite sheet size! {0}: {1}x{2}", names[i], texture.width, texture.height);
                Release(names[i]);
                continue;
            }
            items.Add((names[i], texture));
            textures.Add(texture);
        }
        string? partial = save ? StartCacheFolder() : null;
        BuildSheets(items, ref partial);
        if (partial is not null) FinishCacheFolder(partial);
        textures.Clear();
        OnProcessCompleted?.Invoke();
    }

    /// <summary>The folder the sheets are written into; none (logged) when it cannot be made: the sheets are still made.</summary>
    private string? StartCacheFolder()
    {
        string root = CacheFolderOf(cacheName);
        string partial = savePath + PartialSuffix;
        try
        {
            if (deletePreviousCacheVersion && Directory.Exists(root))
                foreach (var dir in Directory.GetDirectories(root)) Directory.Delete(dir, true);
            if (Directory.Exists(partial)) Directory.Delete(partial, true);
            Directory.CreateDirectory(partial);
            return partial;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e, "AssetPacker: the sheets could not be kept: ");
            return null;
        }
    }

    /// <summary>Writes one sheet and its records; a failed write (logged) drops the unfinished cache and keeps no more.</summary>
    private static bool WriteSheet(string folder, int k, Texture2D sheet, List<TextureAsset> assets)
    {
        try
        {
            File.WriteAllBytes(SheetFile(folder, k, ".png"), sheet.EncodeToPNG());
            File.WriteAllText(SheetFile(folder, k, ".json"), JsonSerializer.Serialize(new TextureAssets { assets = assets.ToArray() }, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e, "AssetPacker: the sheets could not be kept: ");
            try { Directory.Delete(folder, true); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { Logger.LogException(again, "AssetPacker: "); }
            return false;
        }
    }

    private void FinishCacheFolder(string partial)
    {
        try
        {
            if (Directory.Exists(savePath)) Directory.Delete(savePath, true);
            Directory.Move(partial, savePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e, "AssetPacker: the sheets could not be kept: ");
        }
    }

    /// <summary>Fills S × S sheets until every texture is placed; each texture's bundle is released once copied.</summary>
    private void BuildSheets(List<(string Name, Texture2D Texture)> items, ref string? folder)
    {
        int size = SheetSize;
        for (int k = 0; items.Count > 0; k++)
        {
            var packer = new RectanglePacker(size, size, 1);
            for (int i = 0; i < items.Count; i++) packer.InsertRectangle(items[i].Texture.width, items[i].Texture.height, i);
            if (packer.PackRectangles() == 0) break;
            var pixels = new Color32[size * size];
            var assets = new List<TextureAsset>();
            var placed = new HashSet<int>();
            var rect = new IntegerRectangle();
            for (int j = 0; j < packer.rectangleCount; j++)
            {
                packer.GetRectangle(j, rect);
                var (name, texture) = items[rect.id];
                Blit(texture.GetPixels32(), rect, pixels, size);
                assets.Add(new TextureAsset { x = rect.x, y = rect.y, width = rect.width, height = rect.height, name = name });
                placed.Add(rect.id);
                Release(name);
            }
            items = items.Where((_, i) => !placed.Contains(i)).ToList();
            var sheet = new Texture2D(size, size, TextureFormat.RGBA32, false) { name = gameObject.name };
            sheet.SetPixels32(pixels);
            sheet.Apply();
            if (folder is not null && !WriteSheet(folder, k, sheet, assets)) folder = null;
            AddSprites(sheet, assets);
            Debug.Log(string.Format("Texture:{0}, width:{1}, height:{2}, Memory:{3}", sheet.name, sheet.width, sheet.height, Megabytes(sheet)));
        }
    }

    private static void Blit(Color32[] source, IntegerRectangle at, Color32[] sheet, int size)
    {
        for (int row = 0; row < at.height; row++)
            Array.Copy(source, row * at.width, sheet, (at.y + row) * size + at.x, at.width);
    }

    private IEnumerator LoadFromCache()
    {
        int sheets = Directory.GetFiles(savePath).Length / 2;
        for (int k = 0; k < sheets; k++)
        {
            var sheet = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = gameObject.name };
            TextureAssets? list = null;
            try
            {
                if (sheet.LoadImage(File.ReadAllBytes(SheetFile(savePath, k, ".png"))))
                    list = JsonSerializer.Deserialize<TextureAssets>(File.ReadAllText(SheetFile(savePath, k, ".json")), Json);
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                Logger.LogException(e, "AssetPacker: ");
            }
            if (list is null)
            {
                // A damaged cache is dropped and packed again rather than trusted.
                Logger.LogErrorFormat("AssetPacker: the cached sheet {0} of '{1}' is damaged; packing again", k, cacheName);
                Dispose();
                DestroyImmediate(sheet);
                Directory.Delete(savePath, true);
                yield return Pack(save: true);
                yield break;
            }
            AddSprites(sheet, list.assets);
            yield return null;
        }
        OnProcessCompleted?.Invoke();
    }

    private void AddSprites(Texture2D sheet, IEnumerable<TextureAsset> assets)
    {
        foreach (var a in assets)
        {
            var sprite = Sprite.Create(sheet, new Rect(a.x, a.y, a.width, a.height), Vector2.zero, pixelsPerUnit, 0, SpriteMeshType.FullRect);
            sprite.name = a.name;
            mSprites[a.name] = sprite;
        }
    }

    private static string Megabytes(Texture2D t) =>
        (t.width * (long)t.height * 4 / (1024.0 * 1024.0)).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
