/*
 * Checks the component that makes a tween from its fields and offers controls for it. Template
 * sets up a bobbing move, and the tests copy it, so the copies' players start in their first
 * frame. That frame only makes the tween, and the times are counted from the next one. The tween
 * field is null again once the tween has completed.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenPlayerTests : TweenFixture
{
    /// <summary>
    /// y goes from 0 to 2 in 1 s and back in the next, so a full run takes 2 s and ends where it
    /// began.
    /// </summary>
    private static GameObject Template(bool autoPlay)
    {
        var go = GameObject.CreateTemplate("bobbing");
        var p = go.AddComponent<TweenPlayer>();
        p.kind = TweenPlayerKind.LocalMove;
        p.endValueV3 = new Vector3(0, 2, 0);
        p.duration = 1f;
        p.easeType = EaseType.Linear;
        p.loops = 2;
        p.loopMode = LoopMode.Yoyo;
        p.autoPlay = autoPlay;
        return go;
    }

    [Fact]
    public void A_copy_of_a_template_plays_its_tween_from_its_first_frame()
    {
        var copy = EngineObject.Instantiate(Template(autoPlay: true));
        int completed = 0;
        copy.GetComponent<TweenPlayer>()!.onComplete.AddListener(() => completed++);
        Frames(1, Frame);   // the player starts and makes its tween
        Seconds(0.5f);
        Assert.Equal(1f, copy.transform.localPosition.y, 4);
        // 1.5 s in total is halfway through the second loop: 2 - 2 * 0.5 = 1.
        Seconds(1f);
        Assert.Equal(1f, copy.transform.localPosition.y, 4);   // on its way back
        Seconds(0.5f);
        Assert.Equal(0f, copy.transform.localPosition.y, 4);
        Assert.Equal(1, completed);
        Assert.Null(copy.GetComponent<TweenPlayer>()!.tween);
    }

    [Fact]
    public void Without_auto_play_it_waits_and_its_controls_pause_and_restart()
    {
        var copy = EngineObject.Instantiate(Template(autoPlay: false));
        var player = copy.GetComponent<TweenPlayer>()!;
        Seconds(0.5f);
        Assert.Equal(0f, copy.transform.localPosition.y);
        player.DOPlay();
        Seconds(0.5f);
        player.DOPause();
        Seconds(0.5f);
        Assert.Equal(1f, copy.transform.localPosition.y, 4);
        // The restart goes back to y = 0 and plays although the tween was paused; 0.25 s then
        // gives 0.5.
        player.DORestart();
        Seconds(0.25f);
        Assert.Equal(0.5f, copy.transform.localPosition.y, 4);
        player.DOComplete();
        Assert.Null(player.tween);
        player.DORestart();   // made again after it was killed
        Seconds(0.25f);
        Assert.Equal(0.5f, copy.transform.localPosition.y, 4);
        EngineObject.Destroy(copy);
        Frames(1, Frame);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Graphic_kinds_use_the_objects_graphic_or_group()
    {
        var go = new GameObject("ui", typeof(RectTransform));
        var group = go.AddComponent<CanvasGroup>();
        // Neither duration nor autoPlay is set here, so the half-faded group after 0.5 s also pins
        // their defaults: 1 s, and playing by itself.
        var p = go.AddComponent<TweenPlayer>();
        p.kind = TweenPlayerKind.Fade;
        p.endValueFloat = 0f;
        p.easeType = EaseType.Linear;
        Frames(1, Frame);
        Seconds(0.5f);
        Assert.Equal(0.5f, group.alpha, 4);

        // A Text tween needs a text component. This object has none, so its first frame must log a
        // warning.
        var bare = new GameObject("bare").AddComponent<TweenPlayer>();
        bare.kind = TweenPlayerKind.Text;
        var warnings = LogCapture.Collect(() => Frames(1, Frame), t => t == LogType.Warning);
        Assert.Contains(warnings, w => w.Contains("nothing to tween as Text"));
    }
}
