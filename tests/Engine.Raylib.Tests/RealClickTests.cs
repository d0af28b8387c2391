/*
 * Sends real pointer and key events to the shared window and checks what a script sees in its
 * Update. Each test adds a recorder component, shows the window for the length of a using block,
 * and compares the recorded list in order. The recorder's list also serves as the stop condition
 * for the quick variants, which step frames until the release is recorded. Dispose then clears the
 * scene, so no recorder lives on into the next test.
 */
namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RealClickTests : IDisposable
{
    private readonly WindowFixture _w;

    public RealClickTests(WindowFixture w) => _w = w;

    public void Dispose()
    {
        if (_w.Host is not null) _w.ClearScene();
    }

    private sealed class PressRecorder : GameBehaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add($"down {Input.mousePosition.x},{Input.mousePosition.y} touch {Input.GetTouch(0).phase}");
            if (Input.GetMouseButtonUp(0)) Seen.Add($"up {Input.mousePosition.x},{Input.mousePosition.y}");
        }
    }

    [RealPointerFact]
    public void A_real_click_reaches_the_engine_at_its_screen_point_with_y_counted_from_the_bottom()
    {
        var rec = new GameObject("recorder").AddComponent<PressRecorder>();
        using (RealPointer.Shown(_w))
            RealPointer.Click(_w, 200, 100);
        // The click is sent at `Screen.height - 100` from the top, so reading 100 here shows the
        // engine turned y round again.
        Assert.Equal(new[] { "down 200,100 touch Began", "up 200,100" }, rec.Seen);
    }

    [RealPointerFact]
    public void A_click_pressed_and_released_between_two_frames_is_seen_as_a_press_then_a_release()
    {
        var rec = new GameObject("recorder").AddComponent<PressRecorder>();
        // The predicate is tested between frames and looks for "up", since stopping at "down"
        // would miss the release.
        using (RealPointer.Shown(_w))
            RealPointer.QuickClick(_w, 220, 120, () => rec.Seen.Any(s => s.StartsWith("up", StringComparison.Ordinal)));
        Assert.Equal(new[] { "down 220,120 touch Began", "up 220,120" }, rec.Seen);
    }

    private sealed class KeyRecorder : GameBehaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.F2)) Seen.Add("down");
            if (Input.GetKeyUp(KeyCode.F2)) Seen.Add("up");
        }
    }

    [RealPointerFact]
    public void A_key_pressed_and_released_between_two_frames_is_seen_down_then_up()
    {
        var rec = new GameObject("recorder").AddComponent<KeyRecorder>();
        using (RealPointer.Shown(_w))
            RealPointer.QuickKey(_w, "F2", () => rec.Seen.Contains("up"));
        Assert.Equal(new[] { "down", "up" }, rec.Seen);
    }
}
