using Engine.Backend;
using Engine.Tweening;
using static Engine.Raylib.Tests.Pixels;

namespace Engine.Raylib.Tests;

/// <summary>Things that move by themselves — a tween, a rail follower, a particle burst — drawn where they must be after a number of frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class MotionDrawingTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    private readonly WindowFixture _w;

    public MotionDrawingTests(WindowFixture w) => _w = w;

    public void Dispose()
    {
        if (_w.Host is not null) _w.ClearScene();
    }

    private static GameObject Cube(string name, Vector3 at, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = at;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = color };
        return go;
    }

    [WindowFact]
    public void A_tween_a_rail_follower_and_a_particle_burst_are_drawn_where_they_must_be_after_one_second()
    {
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.position = new Vector3(0, 0, -10);
        var cam = eye.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;

        // A cube tweened from left to right along y = 3 over two seconds.
        var tweened = Cube("Tweened", new Vector3(-6, 3, 0), Color.green);
        tweened.transform.DOMove(new Vector3(6, 3, 0), 2f).SetEase(EaseType.Linear);

        // A cube on a rail along y = -3 at three units a second; the rail itself drawn as a yellow debug line.
        var path = new GameObject("Rail").AddComponent<RailPath>();
        path.waypoints = [new RailWaypoint(new Vector3(-6, -3, 0)), new RailWaypoint(new Vector3(6, -3, 0))];
        path.drawDebugLines = true;
        path.debugColor = Color.yellow;
        var follower = Cube("Cart", new Vector3(-6, -3, 0), Color.red).AddComponent<RailFollower>();
        follower.transform.localScale = Vector3.one * 0.8f;
        follower.path = path;
        follower.speed = 3f;

        // A burst of blue particles thrown right at two units a second from the centre.
        var burst = new GameObject("Burst");
        burst.SetActive(false);
        var effect = burst.AddComponent<ParticleEffect>();
        effect.shape = EmitShape.Point;
        effect.rateOverTime = 0f;
        effect.bursts = [new ParticleBurst(0f, 50)];
        effect.startLifetime = 5f;
        effect.startSpeed = 2f;
        effect.startSize = 1f;
        effect.startColor = Color.blue;
        effect.simulationSpace = ParticleSpace.World;
        burst.AddComponent<ParticleEffectRenderer>();
        burst.transform.eulerAngles = new Vector3(0, 90, 0);
        burst.SetActive(true);

        _w.Frames(59);
        var shot = _w.Capture();

        // Sixty frames of 1/60 s: the tween is half-way, the cart three units on, the particles two units out.
        Assert.True(MathF.Abs(tweened.transform.position.x) < 0.15f, $"tweened cube at {tweened.transform.position}");
        Assert.True(MathF.Abs(follower.transform.position.x + 3f) < 0.05f, $"cart at {follower.transform.position}");
        Assert.Equal(50, effect.particleCount);
        Assert.True(MathF.Abs(effect.Particles[0].position.x - 2f) < 0.05f, $"particles at {effect.Particles[0].position}");
        Assert.Equal(50, _w.Window.Renderer.ParticlesDrawn);

        Near(Color.green, At(shot, cam, new Vector3(0, 3, 0)), "tweened cube half-way");
        Near(Background, At(shot, cam, new Vector3(-6, 3, 0)), "where the tweened cube started");
        Near(Color.red, At(shot, cam, new Vector3(-3, -3, 0)), "cart three units along its rail");
        Near(Background, At(shot, cam, new Vector3(-6, -3, 0.5f) + Vector3.up * 0.8f), "beside the rail's start");
        Near(Color.blue, At(shot, cam, new Vector3(2, 0, 0)), "particles two units out");
        Near(Background, At(shot, cam, new Vector3(-1, 0, 0)), "where no particle went");
        Assert.True(LineNear(shot, cam, new Vector3(3, -3, 0), Color.yellow), "the rail's debug line");
    }

    private static ParticleEffect StillParticle(string name, Vector3 at, float size, Texture2D texture, int sortingOrder)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        var e = go.AddComponent<ParticleEffect>();
        e.shape = EmitShape.Point;
        e.rateOverTime = 0f;
        e.bursts = [new ParticleBurst(0f, 1)];
        e.startSpeed = 0f;
        e.startSize = size;
        e.startLifetime = 10f;
        var r = go.AddComponent<ParticleEffectRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Particles/Standard Unlit")) { mainTexture = texture, color = Color.white, renderQueue = 3000 };
        r.sortingOrder = sortingOrder;
        go.SetActive(true);
        return e;
    }

    [WindowFact]
    public void Particles_show_their_sheet_frame_mirrored_on_request_and_in_sorting_order()
    {
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.position = new Vector3(0, 0, -10);
        var cam = eye.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;

        // A sheet of two frames side by side: red, then blue.
        var sheet = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        sheet.SetPixel(0, 0, Color.red);
        sheet.SetPixel(1, 0, Color.blue);
        sheet.Apply();
        var second = StillParticle("Second frame", new Vector3(-3, 0, 0), 2f, sheet, 0);
        second.sheetColumns = 2;
        second.sheetCycles = 0f;
        second.sheetStartFrame = 1f;
        // The whole sheet, mirrored: blue on the left, red on the right.
        var mirrored = StillParticle("Mirrored", new Vector3(3, 0, 0), 2f, sheet, 0);
        mirrored.GetComponent<ParticleEffectRenderer>()!.flip = new Vector3(1, 0, 0);
        // Two overlapping white-and-green particles: the higher sorting order draws on top although it is farther.
        var white = new Texture2D(1, 1);
        white.SetPixel(0, 0, Color.white);
        white.Apply();
        StillParticle("Below", new Vector3(0, 3, 0), 2f, white, 0).startColor = Color.white;
        StillParticle("Above", new Vector3(0, 3, 2), 3f, white, 5).startColor = Color.green;

        _w.Frames(2);
        var shot = _w.Capture();
        Near(Color.blue, At(shot, cam, new Vector3(-3.5f, 0, 0)), "the second frame, left half");
        Near(Color.blue, At(shot, cam, new Vector3(-2.5f, 0, 0)), "the second frame, right half");
        Near(Color.blue, At(shot, cam, new Vector3(2.5f, 0, 0)), "mirrored sheet, left half");
        Near(Color.red, At(shot, cam, new Vector3(3.5f, 0, 0)), "mirrored sheet, right half");
        Near(Color.green, At(shot, cam, new Vector3(0, 3, 0)), "the higher sorting order on top");
    }

    /// <summary>Whether a pixel of the colour lies within two pixels of the point (lines are one pixel wide).</summary>
    private static bool LineNear(Texture2D shot, Camera cam, Vector3 world, Color color)
    {
        var p = cam.WorldToScreenPoint(world);
        Color32 e = color;
        for (int dx = -2; dx <= 2; dx++)
            for (int dy = -2; dy <= 2; dy++)
            {
                Color32 c = shot.GetPixel((int)p.x + dx, (int)p.y + dy);
                if (Math.Abs(c.r - e.r) <= 40 && Math.Abs(c.g - e.g) <= 40 && Math.Abs(c.b - e.b) <= 40) return true;
            }
        return false;
    }
}
