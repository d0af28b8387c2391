/*
 * Measures frame cost in a hidden window by growing one scene in steps. Run opens the host and
 * window, places camera and light, and times the empty view before adding a grid of cubes. The
 * same cubes are then timed with shared materials and again with one each, so the reports depend
 * on their order.
 */
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// Frame time in a real (hidden) 800×600 window with 2,000 mesh objects: sharing a few materials, and each with its
/// own material of the same kind (both drawn instanced). Needs a display: run under xvfb-run -a.
/// </summary>
public sealed class RenderBench : IBenchArea
{
    public string Name => "render";

    public void Run()
    {
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            Console.WriteLine("  skipped: " + reason);
            return;
        }
        Engine.Debug.EchoToConsole = false;
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        using var window = GameWindow.Open(host, new WindowOptions
        {
            Title = "render bench", Width = 800, Height = 600, Hidden = true, VSync = false, Resizable = false, Audio = false,
        }, out string error) ?? throw new InvalidOperationException(error);
        Application.targetFrameRate = -1;
        BuildView();

        Report("empty frame (camera clear only)", window);
        var palette = new[] { Color.red, Color.green, Color.blue, Color.yellow };
        var shared = palette.Select(c => new Material(Shader.Find("Standard")) { color = c }).ToArray();
        var cubes = Cubes(2000, i => shared[i % shared.Length]);
        Report("2,000 cubes, 4 shared materials (instanced)", window, "under 8 ms");
        // Swaps materials on the cubes already placed, so geometry and positions match the
        // previous report. Each copy starts from shared[0] and changes only the colour.
        for (int i = 0; i < cubes.Count; i++) cubes[i].sharedMaterial = new Material(shared[0]) { color = palette[i % palette.Length] * 0.9f };
        Report("2,000 cubes, a material each (colours per instance)", window);
    }

    private static void BuildView()
    {
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = eye.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        eye.transform.position = new Vector3(0, 30, -60);
        eye.transform.LookAt(Vector3.zero);
        new GameObject("Sun").AddComponent<Light>().transform.eulerAngles = new Vector3(50, -30, 0);
    }

    private static List<MeshRenderer> Cubes(int count, Func<int, Material> material)
    {
        var list = new List<MeshRenderer>(count);
        // Smallest square side that holds every cube: the root of 2,000 is about 44.7, so side is
        // 45 and the last row is partly filled.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
            // Centres the grid near the origin, where the camera looks: with side 45, x runs from
            // -33.75 to 32.25.
            go.transform.position = new Vector3((i % side - side / 2f) * 1.5f, 0, (i / side - side / 2f) * 1.5f);
            var r = go.GetComponent<MeshRenderer>()!;
            r.sharedMaterial = material(i);
            list.Add(r);
        }
        return list;
    }

    private static void Report(string what, GameWindow window, string? goal = null)
    {
        Measure.WindowFrames(what, window, goal);
        // Read after the timed frames, so the count belongs to the scene just measured.
        Measure.Report(what + ", GPU draws per frame", window.Renderer.DrawCalls, "");
    }
}
