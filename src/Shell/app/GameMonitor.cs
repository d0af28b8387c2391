using System.Globalization;
using System.Text;
using Engine;
using Engine.Tweening;
using Quince.Loader;

/// <summary>
/// A debug overlay with the frame rate and the managed memory in use, drawn with the immediate-mode GUI when a
/// window exists. The entry component removes it at start in release builds.
/// </summary>
public sealed class GameMonitor : GameBehaviour
{
    private const int FontSize = 30;
    private const float LineHeight = 34f;

    public string result = "";
    public bool monoMonitor = true;
    public bool dotweenMonitor;
    public bool gcMonitor;
    public float updateInterval = 0.5f;

    private readonly GUIStyle labelStyle = new() { fontSize = FontSize };
    private float accum;
    private float frames;
    private float timeleft;
    private float fps;

    protected override void Update()
    {
        timeleft -= Time.deltaTime;
        if (Time.deltaTime > 0f) accum += Time.timeScale / Time.deltaTime;
        frames++;
        if (timeleft <= 0f)
        {
            fps = frames > 0f ? accum / frames : 0f;
            accum = 0f;
            frames = 0f;
            timeleft = updateInterval;
        }
        var sb = new StringBuilder();
        sb.Append("Fps:").Append(fps.ToString("F0", CultureInfo.InvariantCulture)).Append(" \n");
        if (monoMonitor) sb.Append("Mono:").Append(GC.GetTotalMemory(false) / 1048576).Append('\n');
        if (dotweenMonitor) sb.Append("DT:").Append(Tweens.TotalPlayingTweens()).Append('\n');
        result = sb.ToString();
    }

    protected override void OnGUI()
    {
        int lines = 1 + (monoMonitor ? 1 : 0) + (dotweenMonitor ? 1 : 0);
        var area = new Rect(0f, 0f, 120f, lines * LineHeight);
        // The box fill (alpha 0.6) at half alpha and no colour: black at alpha 0.3 behind green text.
        GUI.backgroundColor = new Color(0f, 0f, 0f, 0.5f);
        GUI.Box(area, null);
        GUI.backgroundColor = Color.white;
        GUI.contentColor = Color.green;
        GUI.Label(area, result, labelStyle);
        GUI.contentColor = Color.white;
        if (!gcMonitor) return;
        if (GUI.Button(new Rect(140f, 80f, 100f, 36f), "释放缓存AB")) AssetsLoader.UnloadUnusedAssets(true);
        if (GUI.Button(new Rect(140f, 40f, 100f, 36f), "未释放资源")) AssetBundleCache.LogUnloadAllAsset();
        if (GUI.Button(new Rect(140f, 0f, 40f, 36f), "GC"))
        {
            Resources.UnloadUnusedAssets();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        }
    }
}
