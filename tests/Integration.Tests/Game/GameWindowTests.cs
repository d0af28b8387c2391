/*
 * Runs the built game as a separate process and judges it from outside: by its exit code, by the
 * lines it logs and by the pixels of a screenshot it writes. The screenshot tests let the game end
 * after a set number of frames and only then read the picture. The pointer test gives no frame
 * count, drives the window with xdotool and waits for log lines between its actions. xUnit builds
 * a new instance of the class for each test, so the temporary folder and the display lock last for
 * one test and are given back in Dispose.
 */
using Engine;
using static Integration.Tests.Game.WindowChecks;

namespace Integration.Tests.Game;

/// <summary>The built game in its window under the display: what the first start shows, and the connect button.</summary>
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// The limit for one wait, not for a whole test: the pointer test waits several times and may
    /// take longer in all.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private const int Height = 720;
    private readonly TempFolder temp = new("factory-window");
    /// <summary>
    /// Taken while the test instance is built and held until Dispose, so it covers the whole life
    /// of the game process in each test.
    /// </summary>
    private readonly IDisposable display = DisplayLock.Take();
    private string data => temp.Path;

    public void Dispose()
    {
        display.Dispose();
        temp.Dispose();
    }

    [GameWindowFact]
    public void After_the_first_start_the_window_shows_the_interface_over_the_factory_of_the_newer_version()
    {
        string file = Path.Combine(data, "shot.png");
        using (var game = new GameProcess("--frames", "240", "--fresh", "--data-dir", data, "--screenshot", file))
        {
            // The game ends by itself after its 240 frames. Waiting for that first means the
            // picture is read only after the process that writes it has gone.
            Assert.Equal(0, game.WaitForExit(Patience));
            Assert.Empty(game.FailureLines);
        }
        // The 2×2 size is only a start: the assertion on 1280 by 720 holds only if LoadImage gives
        // the texture the picture's own size.
        var shot = new Texture2D(2, 2);
        Assert.True(shot.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((1280, Height), (shot.width, shot.height));

        // Share counts from the top-left corner, so this covers x 700 to 849 and y 8 to 63, 8400
        // pixels. More than 7560 of them must be dark, which leaves a little room for anything
        // drawn on the bar.
        float bar = Share(shot, 700, 8, 150, 56, c => c.r < 0.25f && c.g < 0.25f && c.b < 0.32f);
        Assert.True(bar > 0.9f, $"the top bar's dark band: {bar:P0}");
        // Grey means that neighbouring channels differ by less than 0.08; the range on red keeps
        // out near-black and near-white pixels, which would pass that test too.
        float floor = Share(shot, 880, 460, 340, 170, c =>
            MathF.Abs(c.r - c.g) < 0.08f && MathF.Abs(c.g - c.b) < 0.08f && c.r > 0.3f && c.r < 0.95f);
        Assert.True(floor > 0.8f, $"the grey floor tiles: {floor:P0}");
        // Blue is measured against red, not on its own, so a bright grey or white pixel does not
        // count as blue.
        float press = Share(shot, 612, 255, 56, 45, c => c.b > c.r + 0.25f);
        Assert.True(press > 0.6f, $"the press in the newer version's blue: {press:P0}");
        float banner = Share(shot, 345, 138, 590, 44, c => c.r > 0.75f && c.g > 0.3f && c.g < 0.7f && c.b < 0.35f);
        Assert.True(banner > 0.5f, $"the newer version's news banner: {banner:P0}");
    }

    [GameWindowFact]
    public void The_start_up_background_covers_the_window_to_its_edges_without_a_seam()
    {
        string file = Path.Combine(data, "start.png");
        using (var game = new GameProcess("--frames", "5", "--fresh", "--data-dir", data, "--screenshot", file))
            Assert.Equal(0, game.WaitForExit(Patience));
        var shot = new Texture2D(2, 2);
        Assert.True(shot.LoadImage(File.ReadAllBytes(file)));
        // Each edge row and column is the picture's own: the same as the row or column two pixels inside it.
        static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.03f;
        int w = shot.width, h = shot.height;
        // Differences are gathered instead of failing at the first, so the message can give their
        // number and the first five places. A corner pixel is looked at by both loops and can be
        // listed twice.
        var seams = new List<string>();
        for (int x = 0; x < w; x++)
        {
            // GetPixel counts y from the bottom, so h - 1 is the top row. Near adds up the
            // differences of the three channels: with 8-bit colours, 7 steps of 255 in total pass
            // (0.027) and 8 do not (0.031).
            if (!Near(shot.GetPixel(x, h - 1), shot.GetPixel(x, h - 3))) seams.Add($"top row at x {x}");
            if (!Near(shot.GetPixel(x, 0), shot.GetPixel(x, 2))) seams.Add($"bottom row at x {x}");
        }
        for (int y = 0; y < h; y++)
        {
            if (!Near(shot.GetPixel(0, y), shot.GetPixel(2, y))) seams.Add($"left column at y {y}");
            if (!Near(shot.GetPixel(w - 1, y), shot.GetPixel(w - 3, y))) seams.Add($"right column at y {y}");
        }
        Assert.True(seams.Count == 0, $"{seams.Count} edge pixels differ, first: {string.Join(", ", seams.Take(5))}");
        Assert.True(Share(shot, 0, 0, w, 40, c => c.b > c.r) > 0.95f, "the evening sky fills the top of the window");
    }

    [GameWindowFact]
    public void Without_a_sound_card_the_sound_library_s_errors_stay_off_the_console_and_one_warning_says_so()
    {
        // A home without a sound configuration of its own, so ALSA looks for the machine's cards.
        string home = Path.Combine(data, "home");
        Directory.CreateDirectory(home);
        using var game = new GameProcess(new Dictionary<string, string> { ["HOME"] = home },
            "--frames", "5", "--fresh", "--data-dir", Path.Combine(data, "game"));
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.DoesNotContain(game.Transcript.Split('\n'), l => l.Contains("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Transcript.Split('\n'), l => l.Contains("AUDIO: Failed", StringComparison.Ordinal));
        // The warning is required only where the machine has no /dev/snd; where that folder exists
        // a device may open, so nothing is asserted about the warning.
        if (!Directory.Exists("/dev/snd"))
            Assert.Single(game.Transcript.Split('\n'), l => l.Contains("No sound device could be opened", StringComparison.Ordinal));
    }

    [GameWindowFact]
    public void Under_an_alsa_null_device_the_music_and_the_machines_hum_play_through_the_sound_device_without_errors()
    {
        // ALSA reads the user's ~/.asoundrc: a home whose default device is the null device stands in for a sound card.
        string home = Path.Combine(data, "home");
        Directory.CreateDirectory(home);
        // The file has to be there before the game starts and opens its sound. The exclamation
        // mark makes ALSA replace its own default definition instead of merging with it.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        using var game = new GameProcess(new Dictionary<string, string> { ["HOME"] = home },
            "--frames", "300", "--fresh", "--data-dir", Path.Combine(data, "game"));
        game.WaitFor("背景音乐：sound/music", Patience);
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Empty(game.FailureLines);
        Assert.DoesNotContain(game.Output, l => l.Contains("No sound device", StringComparison.Ordinal));
    }

    [GamePointerFact]
    public void The_top_bar_buttons_open_the_game_connection_with_the_server_time_and_its_pushed_order_and_switch_the_language()
    {
        using var game = new GameProcess("--fresh", "--data-dir", data);
        game.WaitFor("工厂已开工", Patience);
        // Points are fixed positions in the 1280 by 720 window, so a changed layout of the top bar
        // or the dialog means changing them here. Each click follows a wait for the log line that
        // shows the previous step has taken effect.
        Click(1160, 36);
        game.WaitFor("游戏服务器已连接", Patience);
        game.WaitFor("服务器时间：", Patience);
        // The server pushes an order after its first heartbeat; its dialog is closed with OK.
        game.WaitFor("收到订单：1", Patience);
        game.WaitFor("打开对话框：Message", Patience);
        Click(640, 539);
        game.WaitFor("关闭对话框", Patience);
        Click(958, 36);
        game.WaitFor("切换语言：zh_cn", Patience);
        // Without --frames nothing else in this test ends the game, so the wait for exit code 0
        // depends on this key.
        Key("Escape");
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Empty(game.FailureLines);
    }
}
