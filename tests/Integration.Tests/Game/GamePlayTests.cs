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
    private const int ActionsY = 678, ShopX = 828, AdX = 926, NewsX = 1023, SettingsX = 1121, HallX = 1219;
    private const int FirstBuyX = 835, FirstBuyY = 255;
    // The shop's list: its view is 370 high and shows rows 92 apart from 8 below its top at y 205; seven rows make
    // 660, so it scrolls 290 at most, which brings the last row's Buy button to y 517.
    private const int ListScrollMost = 290, LastBuyY = 517;
    private const int MessageOkX = 640, MessageOkY = 539;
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

    /// <summary>The game started from a fresh data folder, once its factory is in and clicks reach it.</summary>
    private GameProcess StartFresh()
    {
        var game = new GameProcess("--fresh", "--data-dir", data);
        try { game.WaitFor("工厂已开工", Patience); }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>Quits with Esc: the game ends cleanly, and neither its output nor its log file (which keeps errors,
    /// assertions, exceptions and the closing line) reports a failure.</summary>
    private void Quit(GameProcess game)
    {
        Key("Escape");
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Empty(game.FailureLines);
        Assert.All(File.ReadAllLines(Path.Combine(data, "client_Data", "Log.txt")).Where(l => l.Length > 0),
            l => Assert.Equal("应用程序结束", l));
    }

    [GamePointerFact]
    public void An_upgrade_a_purchase_and_a_rewarded_ad_add_up_to_the_money_kept_after_a_restart()
    {
        Ledger end;
        using (var game = StartFresh())
        {
            game.WaitFor("进度：金币 50，Smelter 1，Press 1，Packer 1", Patience);
            Key("F2");
            Click(PressUpgradeX, PressUpgradeY);
            game.WaitFor("升级：Press 2", Patience);
            game.WaitFor("统计事件：upgrade", Patience);

            Click(ShopX, ActionsY);
            game.WaitFor("打开对话框：Shop", Patience);
            game.WaitFor("商店图标已打包：7", Patience);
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
        using var game = StartFresh();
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
    public void Coming_back_two_hours_later_the_welcome_back_dialog_shows_the_time_away_and_closing_it_pays_its_coins()
    {
        using (var game = StartFresh())
        {
            Quit(game);
        }
        int collectedTotal;
        using (var game = new GameProcess("--data-dir", data, "--clock-ahead", "7200"))
        {
            game.WaitFor("工厂已开工", Patience);
            game.WaitFor("对话框已打开：Message", Patience);
            int loaded = Number(Line(game, "进度：金币 "), "进度：金币 ", "，");
            string paid = Line(game, "离线收益：");
            int seconds = Number(paid, "离线收益：", " 秒"), coins = Number(paid, " 秒 ", " 金币");
            // The two hours and the few seconds between the first game's last save and this start.
            Assert.InRange(seconds, 7200, 7200 + (int)Patience.TotalSeconds);
            // Half of what the line makes: 5 crates on a belt 16 long at 2.2 a second, of 25 coins each.
            Assert.Equal((int)Math.Floor(seconds * (5 * 2.2 / 16) * Ledger.CrateValue(0, false) * 0.5), coins);
            string message = Line(game, "消息：");
            // In the system's language: Chinese or English.
            Assert.Matches("2 (小时|h) 0 (分钟|min)", message);
            Assert.Matches(" " + coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " (金币|coins)", message);
            Assert.DoesNotContain(game.Output, l => l.Contains("领取离线收益", StringComparison.Ordinal));

            Click(MessageOkX, MessageOkY);
            string collected = game.WaitForLine("领取离线收益：", Patience);
            Assert.Equal(coins, Number(collected, "领取离线收益：", " 金币"));
            collectedTotal = Number(collected, "，共 ", null);
            // What was loaded, the time away and whatever the crates sold since the start.
            Assert.True(collectedTotal >= loaded + coins, $"{collected} after {loaded} loaded");
            Quit(game);
            var end = Ledger.All(game.Output)[^1];
            Assert.Equal((loaded, coins, end.Balance), (end.Start, end.Offline, end.Money));
        }
        // Back on the computer's own clock the last save lies ahead: no time away, and the money collected is kept.
        using (var game = Start())
        {
            game.WaitFor("工厂已开工", Patience);
            Assert.True(Number(Line(game, "进度：金币 "), "进度：金币 ", "，") >= collectedTotal);
            Assert.DoesNotContain(game.Output, l => l.Contains("离线收益", StringComparison.Ordinal));
            Quit(game);
        }
    }

    [GamePointerFact]
    public void A_click_on_a_news_link_where_the_text_layout_put_it_opens_the_story()
    {
        using var game = StartFresh();
        Click(NewsX, ActionsY);
        game.WaitFor("对话框已打开：News", Patience);
        game.WaitFor("新闻链接：", Patience);
        // The last story's link: the newer content version's, below the stories of the package.
        var links = game.Output.Where(l => l.Contains("新闻链接：", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("新闻链接：", StringComparison.Ordinal) + "新闻链接：".Length)..].Split(" 在 "))
            .Select(p => (Id: int.Parse(p[0]), At: p[1].Split(',').Select(int.Parse).ToArray())).ToList();
        Assert.True(links.Count >= 3, string.Join("\n", links));
        var last = links.MaxBy(l => l.Id);
        Assert.True(links.All(l => l.Id == last.Id || l.At[1] < last.At[1]), "the last story's link is the lowest");
        Click(last.At[0], last.At[1]);
        game.WaitFor("新闻详情：" + last.Id, Patience);
        Quit(game);
    }

    [GamePointerFact]
    public void The_shop_list_dragged_up_scrolls_to_its_end_and_its_last_row_can_be_bought()
    {
        using var game = StartFresh();
        Click(ShopX, ActionsY);
        game.WaitFor("对话框已打开：Shop", Patience);
        game.WaitFor("商店图标已打包：7", Patience);
        // From the fourth row's name up past the list's top: further than it scrolls, so it springs back to its end.
        Drag(500, 520, 500, 140);
        game.WaitFor("商店列表停在：" + ListScrollMost, Patience);
        Click(FirstBuyX, LastBuyY);
        game.WaitFor("购买：golden_chest", Patience);
        Click(StoreBuyX, StoreBuyY);
        game.WaitFor("购买成功：golden_chest", Patience);
        Quit(game);
    }

    private static string Line(GameProcess game, string part) =>
        Assert.Single(game.Output, l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>The whole number in <paramref name="line"/> between <paramref name="after"/> and <paramref name="before"/> (or the line's end).</summary>
    private static int Number(string line, string after, string? before)
    {
        string rest = line[(line.IndexOf(after, StringComparison.Ordinal) + after.Length)..];
        return int.Parse(before is null ? rest : rest[..rest.IndexOf(before, StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
    }

    [GamePointerFact]
    public void The_new_hall_button_downloads_the_second_hall_with_its_progress_and_opens_it()
    {
        using var game = StartFresh();
        Click(HallX, ActionsY);
        game.WaitFor("下载新厂房", Patience);
        game.WaitFor("新厂房已打开", Patience);
        Assert.Contains(game.Output, l => l.Contains("新厂房下载进度：100%", StringComparison.Ordinal));
        Quit(game);
    }

    [GamePointerFact]
    public void The_music_volume_set_in_the_settings_is_kept_after_a_restart()
    {
        using (var game = StartFresh())
        {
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
