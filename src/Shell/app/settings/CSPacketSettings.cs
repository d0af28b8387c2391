using System.Collections;
using Engine;
using Quince.TinyNet;

namespace Qx.LocalCache;

/// <summary>
/// The read-only packet settings shipped in the package ("packetconfig.json"): the resource-server folder and the
/// server selection. Their content comes from the loader; they are never written.
/// </summary>
public sealed class CSPacketSettings : UserSettings
{
    /// <summary>The loaded packet settings; null until they have loaded.</summary>
    public static CSPacketSettings? Instance { get; set; }

    static CSPacketSettings() => ShellState.Register(static () => Instance = null);

    public CSPacketSettings(string fileName, bool isEncrypt) : base(PathRule.AppDataPath, fileName, isEncrypt) { }

    protected override void Create() { }

    public override void Flush() { }

    /// <summary>Reads the package's packet settings on the entry component; the result (or null) comes through <paramref name="action"/>.</summary>
    public static void LoadPacketSettings(Action<CSPacketSettings?> action)
    {
        var host = Main.Instance ?? throw new InvalidOperationException("the packet settings load on the entry component");
        host.StartCoroutine(Load(action));
    }

    private static IEnumerator Load(Action<CSPacketSettings?> action)
    {
        string location = PathRule.WwwSAPrefix + Path.Combine(PathRule.AppDataPath, PathRule.PacketConfig);
        string text = "";
        bool failed = false;
        var read = new UwrLocalGet(location, (code, content) =>
        {
            if (code == EHttpCode.Success) text = content;
            else
            {
                failed = true;
                Logger.LogRelease("从StreamingAssets 加载本地配置文件失败：" + location);
                action(null);
            }
        });
        while (!read.isDone && !failed) yield return null;
        if (failed) yield break;
        Instance = new CSPacketSettings(PathRule.PacketConfig, false);
        Instance.ResetContent(text);
        action(Instance);
    }
}
