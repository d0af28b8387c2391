using System.Globalization;
using Engine;
using Quince.Loader;

namespace Qx.Factory;

/// <summary>
/// One part of a building that changes with the factory's level: it applies at the levels listed in
/// <see cref="m_levels"/> ("2,3,5"; a missing or bad list is reported and never applies). Resources load through the
/// loader facade by the kind's resource path. Each change knows the visit that asked for it, so loads it starts join
/// that visit, and a load that completes after a newer change of the same part serves only the newer change.
/// </summary>
public abstract class IUpgradeChange : GameBehaviour
{
    public string m_levels = "";
    public int[] levels = [];
    public bool isAssetsLoader = true;

    /// <summary>The visit that last applied this change; its loads are waited for before the visit finishes.</summary>
    internal UpgradeVisit? Visit;
    /// <summary>The visits waiting for this part's load under way (null when none is), and what the newest change does with it.</summary>
    private List<UpgradeVisit?>? _waiting;
    private Action<EngineObject?>? _onLoaded;

    protected override void Awake() => OnParseLevels();

    /// <summary>Applies the change when <paramref name="level"/> is one of its levels.</summary>
    public void OnUpgradeChange(int level)
    {
        if (!isAssetsLoader) OnParseLevels();
        if (Array.IndexOf(levels, level) < 0) return;
        OnUpgradeChange();
    }

    public abstract void OnUpgradeChange();

    /// <summary>The asset name of this change's resource, "" for a change without one.</summary>
    public virtual string GetResPath() => "";

    public void OnParseLevels()
    {
        var pieces = (m_levels ?? "").Split(',');
        var parsed = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parsed[i]))
            {
                ParamsError("工厂等级未填写或填写错误！", "工厂等级", m_levels ?? "");
                levels = [];
                return;
            }
        }
        levels = parsed;
    }

    public void ParamsError(string msg, string key, string value) =>
        Logger.LogErrorFormat("{3}\n\n键：{0}, 值：{1} \n\n对象：{2}", key, value, HeadPathOrName(gameObject), msg);

    /// <summary>The names from below the object named "3D" down to <paramref name="gameObject"/>, joined by "/".</summary>
    public static string GetHeadPath(GameObject gameObject)
    {
        var names = new List<string>();
        for (var t = gameObject.transform; t != null && t.name != "3D"; t = t.parent) names.Add(t.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Objects outside the "3D" root are shown by their name, so the message still says which part it is.</summary>
    private static string HeadPathOrName(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.name == "3D") return GetHeadPath(go);
        return go.name;
    }

    /// <summary>
    /// Loads <see cref="GetResPath"/> as a <typeparamref name="T"/> and hands it to <paramref name="callback"/> (none
    /// when it is missing); the visit waits for it. While a load is under way a newer change does not start another:
    /// the one load serves the newest change only (the older change's callback is dropped) and every visit that asked
    /// waits for it. A load arriving after the part is gone gives its asset back.
    /// </summary>
    protected void OnLoadRes<T>(Action<T?> callback) where T : EngineObject
    {
        if (!isAssetsLoader) return;
        Visit?.LoadStarted();
        _onLoaded = asset => callback(asset as T);
        if (_waiting is not null)
        {
            _waiting.Add(Visit);
            return;
        }
        _waiting = [Visit];
        AssetsLoader.LoadAsync(GetResPath(), typeof(T), (name, asset) =>
        {
            var waiting = _waiting;
            var apply = _onLoaded;
            _waiting = null;
            _onLoaded = null;
            try
            {
                if (this == null)
                {
                    if (asset != null) AssetsLoader.Unload(name);
                    return;
                }
                apply?.Invoke(asset);
            }
            finally
            {
                foreach (var visit in waiting ?? []) visit?.LoadDone();
            }
        }, 99, true);
    }
}
