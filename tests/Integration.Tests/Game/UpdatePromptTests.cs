using DevServer;

namespace Integration.Tests.Game;

/// <summary>
/// The scripts' version check in a running game: every two minutes of game time they ask the resource server, and once
/// it has a newer content version than the one installed at the start the player is asked, once and in their
/// language, to start the game again. Headless in tenths of a second against a resource server whose content version
/// the test raises after the game's first check.
/// </summary>
public sealed class UpdatePromptTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private const string Prompt = "服务器有新版本内容，提示玩家重新启动：", Check = "检查版本，子版本号：";
    private readonly TempFolder temp = new("factory-version-check");

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("en_US.UTF-8", "A newer version of the factory is on the server. Quit and start the game again to install it.")]
    [InlineData("zh_TW.UTF-8", "伺服器上有工廠的新版本。 退出並重新啟動遊戲即可安裝。")]
    public async Task A_newer_content_version_on_the_server_is_offered_once_in_the_players_language_and_none_before(string locale, string text)
    {
        string tree = Path.Combine(temp.Path, "server");
        FileHelper.CopyDirectory(Path.Combine(GameProcess.GameDir, "server"), tree, null, null);
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { ResourceDirectory = tree });
        List<string> output;
        // Start-up and the hot update take some 25 s of game time; checks follow at 2, 4, 6 … minutes after it.
        using (var game = new GameProcess(new Dictionary<string, string> { ["LANG"] = locale },
            "--headless", "--fresh", "--frames", "5600", "--step", "0.1", "--data-dir", Path.Combine(temp.Path, "data"), "--server", server.ResourceUrl))
        {
            game.WaitFor(Check, Patience);
            File.WriteAllText(Path.Combine(tree, "factory", "1.0", "Android", "versions.json"), "1.0.2");
            Assert.Equal(0, game.WaitForExit(Patience));
            Assert.Empty(game.FailureLines);
            output = game.Output.ToList();
        }
        string transcript = string.Join("\n", output);
        var checks = output.Select((line, i) => (line, i)).Where(l => l.line.Contains(Check, StringComparison.Ordinal))
            .Select(l => (At: l.i, Version: l.line[(l.line.IndexOf(Check, StringComparison.Ordinal) + Check.Length)..])).ToList();
        var prompts = output.Select((line, i) => (line, i)).Where(l => l.line.Contains(Prompt, StringComparison.Ordinal)).ToList();
        Assert.True(checks.Count >= 2 && checks[0].Version == "1.0.1", transcript);

        // Told once, after the first check that saw the newer version, and not asked again.
        var (promptLine, promptAt) = Assert.Single(prompts);
        Assert.EndsWith(Prompt + text, promptLine);
        var asked = checks.Where(c => c.At < promptAt).ToList();
        Assert.Equal("1.0.2", asked[^1].Version);
        Assert.All(asked[..^1], c => Assert.Equal("1.0.1", c.Version));
        Assert.DoesNotContain(checks, c => c.At > promptAt);
        Assert.Single(output.Skip(promptAt), l => l.Contains("打开对话框：Message", StringComparison.Ordinal));
    }
}
