using Engine;
using static Integration.Tests.Game.WindowChecks;

namespace Integration.Tests.Game;

/// <summary>
/// The game played through its window with the real pointer and keyboard, from a fresh data folder: a machine
/// upgraded, a shop item bought through the purchase dialog, a rewarded ad watched to its end, the volume changed,
/// and after a restart the progress and the volume as they were left. The scripts' log lines say what happened.
/// </summary>
public sealed class GamePlayTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly TempFolder temp = new("factory-play");
    private readonly IDisposable display = DisplayLock.Take();
    private string data => temp.Path;

    // Where the game's buttons are in its 1280 × 720 window (from the interface templates).
    private const int PressUpgradeX = 232, PressUpgradeY = 390, PackerUpgradeY = 482;
    private const int ActionsY = 678, ShopX = 828, AdX = 926, SettingsX = 1121, HallX = 1219;
    private const int FirstBuyX = 835, FirstBuyY = 255;
    private const int StoreBuyX = 460, StoreBuyY = 470;
    private const int AdCloseX = 1200, AdCloseY = 50;
    private const int DialogCloseX = 914, DialogCloseY = 161;
    private const int MusicMinusX = 632, MusicMinusY = 270;

    public void Dispose()
    {
        display.Dispose();
        temp.Dispose();
    }

    private GameProcess Start() => new("--data-dir", data);

    private static void Quit(GameProcess game)
    {
        Key("Escape");
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Empty(game.FailureLines);
    }

    [GamePointerFact]
    public void An_upgrade_a_purchase_and_a_rewarded_ad_add_up_to_the_money_kept_after_a_restart()
    {
        Ledger end;
        using (var game = new GameProcess("--fresh", "--data-dir", data))
        {
            game.WaitFor("工厂已开工", Patience);
            game.WaitFor("进度：金币 50，Smelter 1，Press 1，Packer 1", Patience);
            Key("F2");
            Click(PressUpgradeX, PressUpgradeY);
            game.WaitFor("升级：Press 2", Patience);
            game.WaitFor("统计事件：upgrade", Patience);

            Click(ShopX, ActionsY);
            game.WaitFor("打开对话框：Shop", Patience);
            game.WaitFor("商店图标已打包：4", Patience);
            Click(FirstBuyX, FirstBuyY);
            game.WaitFor("购买：gem_pack_1", Patience);
            Click(StoreBuyX, StoreBuyY);
            game.WaitFor("购买成功：gem_pack_1", Patience);
            Click(DialogCloseX, DialogCloseY);
            game.WaitFor("关闭对话框", Patience);

            Click(AdX, ActionsY);
            game.WaitFor("统计事件：ad_show", Patience);
            game.WaitFor("广告奖励：双倍收入 20", Patience);
            Click(AdCloseX, AdCloseY);
            Quit(game);
            end = Ledger.All(game.Output)[^1];
        }
        // 50 to start with, the F2 key's 1,000, the pack's 5,000, less the press's level 2; the crates paid 25 before
        // the upgrade, 35 after it, and 70 for at most the 20 the ad doubled.
        Assert.True(end.Money == end.Balance, $"money {end.Money}, the sources add up to {end.Balance}: {end}");
        Assert.Equal((50, 0, 5000, 1000, Ledger.UpgradePrices[0]), (end.Start, end.Offline, end.Purchases, end.Gifts, end.Upgrades));
        Assert.Subset(new HashSet<int> { Ledger.CrateValue(0, false), Ledger.CrateValue(1, false), Ledger.CrateValue(1, true) }, end.Crates.Keys.ToHashSet());
        Assert.InRange(end.Crates.GetValueOrDefault(Ledger.CrateValue(1, true)), 0, 20);
        // Each step reached both analytics SDKs, which the desktop host writes as JSON lines.
        var events = File.ReadAllLines(Path.Combine(data, "platform_events.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => (Sdk: e.GetProperty("sdk").GetString(), Event: e.GetProperty("event").GetString())).ToHashSet();
        foreach (string name in new[] { "upgrade", "purchase_start", "purchase", "ad_show", "ad_reward" })
            Assert.Equal(2, events.Count(e => e.Event == name));
        string file = Path.Combine(data, "restart.png");
        using (var game = new GameProcess("--frames", "300", "--data-dir", data, "--screenshot", file))
        {
            game.WaitFor("进度：", Patience);
            string line = Assert.Single(game.Output, l => l.Contains("进度：", StringComparison.Ordinal));
            Assert.Contains("Press 2", line);
            Assert.Contains($"金币 {end.Money}，", line);
            Assert.Equal(0, game.WaitForExit(Patience));
            Assert.Empty(game.FailureLines);
        }
        // The press of level 2 wears its teal coat instead of the blue of level 1.
        var shot = new Texture2D(2, 2);
        Assert.True(shot.LoadImage(File.ReadAllBytes(file)));
        float teal = Share(shot, 612, 255, 56, 45, c => c.g > c.r + 0.25f && c.b > c.r + 0.25f && MathF.Abs(c.g - c.b) < 0.2f);
        Assert.True(teal > 0.4f, $"the press's teal coat of level 2: {teal:P0}");
    }

    [GamePointerFact]
    public void Holding_an_upgrade_button_buys_level_after_level_and_the_third_upgrade_asks_for_a_rating()
    {
        using var game = new GameProcess("--fresh", "--data-dir", data);
        game.WaitFor("工厂已开工", Patience);
        Key("F2");
        game.WaitFor("进度：", Patience);
        Xdo("search", "--sync", "--name", "Factory", "mousemove", "--window", "%1", $"{PressUpgradeX}", $"{PackerUpgradeY}");
        Thread.Sleep(300);
        Xdo("mousedown", "1");
        game.WaitFor("升级：Packer 4", Patience);
        Xdo("mouseup", "1");
        // 1,050 coins and the crates' few buy levels 2, 3 and 4 (100 + 250 + 600); level 5 costs 1,500.
        Assert.Equal(["升级：Packer 2", "升级：Packer 3", "升级：Packer 4"],
            game.Output.Where(l => l.Contains("升级：", StringComparison.Ordinal)).Select(l => l[l.IndexOf("升级：", StringComparison.Ordinal)..]));
        game.WaitFor("请求评分", Patience);
        Assert.Equal(3, game.Output.Count(l => l.Contains("统计事件：upgrade", StringComparison.Ordinal)));
        Quit(game);
    }

    [GamePointerFact]
    public void The_new_hall_button_downloads_the_second_hall_with_its_progress_and_opens_it()
    {
        using var game = new GameProcess("--fresh", "--data-dir", data);
        game.WaitFor("工厂已开工", Patience);
        Click(HallX, ActionsY);
        game.WaitFor("下载新厂房", Patience);
        game.WaitFor("新厂房已打开", Patience);
        Assert.Contains(game.Output, l => l.Contains("新厂房下载进度：100%", StringComparison.Ordinal));
        Quit(game);
    }

    [GamePointerFact]
    public void The_music_volume_set_in_the_settings_is_kept_after_a_restart()
    {
        using (var game = new GameProcess("--fresh", "--data-dir", data))
        {
            game.WaitFor("工厂已开工", Patience);
            game.WaitFor("音量设置：musicVolume 1.0 soundVolume 1.0", Patience);
            Click(SettingsX, ActionsY);
            game.WaitFor("打开对话框：Settings", Patience);
            Click(MusicMinusX, MusicMinusY);
            game.WaitFor("音量：musicVolume 0.9", Patience);
            Click(MusicMinusX, MusicMinusY);
            game.WaitFor("音量：musicVolume 0.8", Patience);
            Quit(game);
        }
        using (var game = Start())
        {
            game.WaitFor("音量设置：musicVolume 0.8 soundVolume 1.0", Patience);
            Quit(game);
        }
    }
}
