/*
 * Drives the start-up message box and the loading panel through their static entry points and
 * checks what ends up in the scene. The constructor makes a host, registers the built-in templates
 * and adds a canvas, so a panel has both a source and a parent before a test shows it. Each test
 * then calls the static logic classes, steps the host so that pending destruction takes effect,
 * and reads texts back by child path. The open panels are held in static properties, so Dispose
 * hides both before it disposes of the host.
 */
using Engine;
using Engine.UI;
using Qx.Updated;

namespace Shell.Tests.Startup;

/// <summary>The start-up message box and loading panel on their built-in templates, under a root canvas.</summary>
public sealed class StartupUiTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly MainCanvas _canvas;

    public StartupUiTests()
    {
        // The first test counts the line logged at each opening, so the level has to let
        // information lines through.
        Logger.logLevel = Logger.LogerLevel.INFO;
        StartupTemplates.Register();
        var root = new GameObject("MainCanvas");
        root.AddComponent<Canvas>();
        _canvas = root.AddComponent<MainCanvas>();
    }

    public void Dispose()
    {
        MsgBoxLogic.HidePanel();
        LoadingLogic.HidePanel();
        _host.Dispose();
    }

    /// <summary>
    /// The path is relative to the panel. A missing child or Text component ends the test with a
    /// null reference.
    /// </summary>
    private static string TextAt(Component panel, string path) => panel.transform.Find(path)!.GetComponent<Text>()!.text;

    private static void Click(MsgBoxPanel panel) => panel.transform.Find("btn")!.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void One_box_under_the_special_layer_shows_the_last_message_and_a_click_runs_its_action_then_closes_it()
    {
        var calls = new List<string>();
        MsgBoxLogic.ShowPanel("ui_tip", "network_connect_error", "ui_confirm", () => calls.Add("first"));
        var box = MsgBoxLogic.Panel!;
        Assert.Same(_canvas.GetSpecialLayer().transform, box.transform.parent);
        // Calling again while the box is open keeps the same object and replaces its three texts
        // and its action.
        MsgBoxLogic.ShowPanel("major_exception_title", "game_packet_error", "ui_leave_for", () => calls.Add("second"));
        _host.Step();

        Assert.Same(box, MsgBoxLogic.Panel);
        Assert.Single(_canvas.GetSpecialLayer().transform.Cast<Transform>());
        // Without a language table the keys are their own texts.
        Assert.Equal(("major_exception_title", "game_packet_error", "ui_leave_for"),
            (TextAt(box, "title"), TextAt(box, "content"), TextAt(box, "btn/Text")));
        // Both calls log an opening even though only one box exists, hence two lines.
        Assert.Equal(2, _host.Lines().Count(l => l.EndsWith("]:打开确认窗口！")));

        Click(box);
        _host.Step();
        // The first action was replaced, not queued, so the click runs the second one alone.
        Assert.Equal(new[] { "second" }, calls);
        Assert.Null(MsgBoxLogic.Panel);
        // The variable still holds a reference; the engine object's conversion to bool is what
        // tells that it was destroyed.
        Assert.False(box);
    }

    [Fact]
    public void An_action_that_shows_a_new_message_keeps_the_box_open_with_it()
    {
        int tries = 0;
        void Retry()
        {
            tries++;
            // The first click makes tries 1 and shows the message again; the second makes it 2,
            // shows nothing, and so lets the box close.
            if (tries < 2) MsgBoxLogic.ShowPanel("ui_tip", "network_connect_error", "ui_confirm", Retry);
        }
        MsgBoxLogic.ShowPanel("ui_tip", "network_connect_error", "ui_confirm", Retry);
        _host.Step();

        Click(MsgBoxLogic.Panel!);
        // The step gives a wrongly requested close time to take effect before the box is checked.
        _host.Step();
        Assert.NotNull(MsgBoxLogic.Panel);
        Click(MsgBoxLogic.Panel!);
        _host.Step();
        Assert.Equal(2, tries);
        Assert.Null(MsgBoxLogic.Panel);
    }

    [Fact]
    public void Loading_panel_shows_the_fill_the_percentage_and_the_detail_text_and_updates_only_while_shown()
    {
        // An update before the panel is shown is dropped and does not create the panel.
        LoadingLogic.UpdateProgress(0.3f, "tip", "detail");
        Assert.Null(LoadingLogic.Panel);

        LoadingLogic.ShowPanel();
        var panel = LoadingLogic.Panel!;
        Assert.Same(_canvas.GetSceneLoadLayer().transform, panel.transform.parent);
        Assert.Equal("0.00%", TextAt(panel, "slider/progress"));

        LoadingLogic.UpdateProgress(0.12345f, "资源更新中", "5.00MB 12.00KB/s");
        var front = panel.transform.Find("slider/front")!.GetComponent<Image>()!;
        Assert.Equal((0.12345f, Image.Type.Filled), (front.fillAmount, front.type));
        // Without a sprite an image draws whole whatever its fill says.
        Assert.NotNull(front.sprite);
        // 0.12345 is 12.345 percent, rounded to two decimals as 12.35.
        Assert.Equal("12.35%", TextAt(panel, "slider/progress"));
        Assert.Equal("5.00MB 12.00KB/s", TextAt(panel, "Tips"));
        LoadingLogic.UpdateVersions();
        Assert.Equal(("12.35%", "5.00MB 12.00KB/s"), (TextAt(panel, "slider/progress"), TextAt(panel, "Tips")));

        // Showing an open panel again reuses the object but puts the progress back to zero.
        LoadingLogic.ShowPanel();
        Assert.Same(panel, LoadingLogic.Panel);
        Assert.Equal("0.00%", TextAt(panel, "slider/progress"));
        LoadingLogic.HidePanel();
        _host.Step();
        Assert.False(panel);
    }
}
