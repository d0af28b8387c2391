using Engine;
using static Integration.Tests.Game.WindowChecks;

namespace Integration.Tests.Game;

/// <summary>
/// The built game's factory at work in its window: the managers on their rounds, the carts on their rails, and the
/// press raised two levels with its upgrade button (its level-3 colour and the beacon on its corner).
/// </summary>
public sealed class FactoryWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const int PressUpgradeX = 232, PressUpgradeY = 390;
    private readonly TempFolder temp = new("factory-world-window");
    private readonly IDisposable display = DisplayLock.Take();

    public void Dispose()
    {
        display.Dispose();
        temp.Dispose();
    }

    [GamePointerFact]
    public void Managers_carts_and_a_press_upgraded_to_level_3_are_drawn_in_the_window()
    {
        string file = Path.Combine(temp.Path, "factory.png");
        using (var game = new GameProcess("--frames", "900", "--fresh", "--data-dir", temp.Path, "--screenshot", file))
        {
            game.WaitFor("工厂已开工", Patience);
            game.WaitFor("升级完成 Press → 1", Patience);
            game.WaitFor("进度：金币", Patience);
            Key("F2");
            Click(PressUpgradeX, PressUpgradeY);
            game.WaitFor("升级完成 Press → 2", Patience);
            Click(PressUpgradeX, PressUpgradeY);
            game.WaitFor("升级完成 Press → 3", Patience);
            Assert.Equal(0, game.WaitForExit(Patience));
            Assert.Empty(game.FailureLines);
        }
        var shot = new Texture2D(2, 2);
        Assert.True(shot.LoadImage(File.ReadAllBytes(file)));

        // Violet, not the blue coat of level 1: more red than green.
        float press = Share(shot, 612, 255, 56, 45, c => c.b > 0.3f && c.b > c.r + 0.1f && c.r > c.g + 0.08f);
        Assert.True(press > 0.6f, $"the press in its level-3 violet: {press:P0}");
        float beacon = Share(shot, 580, 265, 28, 28, c => c.r > 0.9f && c.g > 0.45f && c.g < 0.8f && c.b < 0.35f);
        Assert.True(beacon > 0.05f, $"the beacon lamp on the press's corner: {beacon:P0}");
        // In front of the belt: the managers' blue suits, and the carts' striped beds on the rails.
        float suits = Share(shot, 312, 330, 790, 150, c => c.b > 0.45f && c.b > c.r + 0.25f && c.g < 0.45f);
        Assert.True(suits > 0.002f, $"a manager in front of the machines: {suits:P1}");
        float carts = Share(shot, 330, 430, 770, 170, c => c.r > 0.7f && c.g > 0.6f && c.b < 0.3f);
        Assert.True(carts > 0.004f, $"a cart on the rails: {carts:P1}");
    }
}
