/*
 * Compares the engine's frame with a hand-written raylib frame in one shared window. Run builds
 * the scene, draws 60 frames to settle it, and only then makes RawProgram, which copies meshes,
 * colours, transforms, camera, light and label texts out of the live objects; later changes to the
 * scene would not reach it. Compare then alternates blocks of both kinds of frame and drops the
 * first block of each. Since both draw through the same graphics context, RawProgram.Frame has to
 * put back the matrices, culling and depth state it changes.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Matrix4x4 = System.Numerics.Matrix4x4;
using RL = Raylib_cs.Raylib;
using Vector2 = Engine.Vector2;
using Vector3 = Engine.Vector3;

namespace Bench;

/// <summary>
/// A window frame of the game's kind: the factory scene, 2,000 more mesh objects and 200 labels that all show, in a
/// hidden 800×600 window, against a raw Raylib-cs program in the same window drawing the same meshes instanced (one
/// draw per mesh and colour, lit by the same light, transforms computed once) and the same labels' text with the same
/// font through raylib's own text drawing. Blocks of frames alternate between the two; per frame: min and median wall
/// time, the main thread's CPU time, and the bytes the main thread allocates in our frame. Needs a display (xvfb-run -a).
/// </summary>
public sealed class WindowBench : IBenchArea
{
    /// <summary>
    /// 8 blocks of 40 make 320 frames for each side, of which 280 count, because the first block is
    /// warm-up.
    /// </summary>
    private const int Meshes = 2_000, Labels = 200, FontSize = 14, Blocks = 8, FramesPerBlock = 40;
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public string Name => "window";

    public void Run()
    {
        if (!DisplayCheck.IsAvailable(out string reason) || !File.Exists(FontPath))
        {
            // A missing font is named first, even if there is no display either; the display's
            // reason is shown only when the font is there.
            Console.WriteLine("  skipped: " + (File.Exists(FontPath) ? reason : "install the Debian package fonts-dejavu-core"));
            return;
        }
        Engine.Debug.EchoToConsole = false;
        string root = Directory.CreateTempSubdirectory("window-bench").FullName;
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        using var window = GameWindow.Open(host, new WindowOptions
        {
            Title = "window bench", Width = 800, Height = 600, Hidden = true, VSync = false, Resizable = false, Audio = false,
        }, out string error) ?? throw new InvalidOperationException(error);
        try
        {
            Application.targetFrameRate = -1;
            int machines = FactoryScene.Open(root, host);
            AddMeshes();
            var labels = AddLabels(new Engine.Font("DejaVuSans", File.ReadAllBytes(FontPath)));
            // Fills the renderer's counters that are printed next and gets first-time work done
            // before anything is compared.
            for (int i = 0; i < 60; i++) window.Frame(1f / 60f);
            Console.WriteLine(FormattableString.Invariant(
                $"  factory ({machines} machines) + {Meshes:N0} meshes + {Labels} labels: {window.Renderer.ObjectsDrawn} surfaces in {window.Renderer.DrawCalls} GPU draws, {window.Renderer.UiDrawCalls} interface draws"));
            // Made after the scene is complete, because the constructor reads it once. It is
            // disposed at the end of the try block, before the bundles are unloaded and while the
            // window is still open.
            using var raw = new RawProgram(labels);
            Console.WriteLine($"  the raw program: {raw.DrawCalls} mesh draws and {labels.Count} text draws");
            Compare(window, raw);
        }
        finally
        {
            // Unloaded before the folder is deleted, so that a bundle opened from it is no longer
            // in use.
            AssetBundle.UnloadAllAssetBundles(true);
            Directory.Delete(root, true);
        }
    }

    private static void Compare(GameWindow window, RawProgram raw)
    {
        const int frames = Blocks * FramesPerBlock;
        // The capacity matters: a sample is added to the lists between the two readings of the
        // allocation counter, so a list that had to grow would show up as bytes of our frame.
        List<double> ours = new(frames), rawTimes = new(frames), oursCpu = new(frames), rawCpu = new(frames);
        long allocated = 0;
        int allocatedFrames = 0;
        for (int block = 0; block < Blocks; block++)
        {
            for (int f = 0; f < FramesPerBlock; f++)
            {
                // The readings are nested, with allocation outermost and wall time innermost, so
                // the cost of reading the other two counters stays out of the wall time.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                double cpu = FrameStats.ThreadCpuSeconds();
                long start = Stopwatch.GetTimestamp();
                window.Frame(1f / 60f);
                ours.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
                oursCpu.Add(FrameStats.ThreadCpuSeconds() - cpu);
                // Leaves out the same warm-up block that the Skip below removes from the times, so
                // the bytes are averaged over 280 frames.
                if (block > 0)
                {
                    allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    allocatedFrames++;
                }
            }
            // The same nesting as above without the allocation counter, which is reported for the
            // engine's frame only.
            for (int f = 0; f < FramesPerBlock; f++)
            {
                double cpu = FrameStats.ThreadCpuSeconds();
                long start = Stopwatch.GetTimestamp();
                raw.Frame();
                rawTimes.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
                rawCpu.Add(FrameStats.ThreadCpuSeconds() - cpu);
            }
        }
        // The order fixes the indexes used below: 0 and 1 are wall times, 2 and 3 CPU times, ours
        // before the raw program's. Skipping 40 samples drops block 0.
        var t = new[] { ours, rawTimes, oursCpu, rawCpu }.Select(s => Timing.Of(s.Skip(FramesPerBlock).ToList())).ToArray();
        Measure.Report("our frame, wall time", t[0], 1e3, "ms");
        Measure.Report("the raw Raylib-cs program, wall time", t[1], 1e3, "ms");
        Measure.Ratio("our frame against the raw program", t[0], t[1], "within 1.3x");
        Measure.Report("our frame, main thread CPU", t[2], 1e3, "ms");
        Measure.Report("the raw program, main thread CPU", t[3], 1e3, "ms");
        Measure.Report("bytes our frame allocates (main thread), per frame", allocated / (double)allocatedFrames, "B", "0");
    }

    /// <summary>2,000 cubes in a grid beside the factory, in four colours.</summary>
    private static void AddMeshes()
    {
        // ToArray creates the four materials once. Each is then shared by 500 cubes, so they can
        // be drawn together.
        var palette = new[] { Color.red, Color.green, Color.blue, Color.yellow }
            .Select(c => new Engine.Material(Engine.Shader.Find("Standard")) { color = c }).ToArray();
        for (int i = 0; i < Meshes; i++)
        {
            var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
            // i / 50 is an integer division and gives the row. Cube 0 is at x = -20, z = 8 and
            // cube 1999 at x = 19.2, z = 39.2; at half size, neighbours 0.8 apart do not touch.
            go.transform.position = new Vector3((i % 50 - 25) * 0.8f, -1f, 8f + i / 50 * 0.8f);
            go.transform.localScale = Vector3.one * 0.5f;
            go.GetComponent<MeshRenderer>()!.sharedMaterial = palette[i % palette.Length];
        }
    }

    /// <summary>200 labels in a grid over the window, each showing a line of text that stays the same.</summary>
    private static List<(string Text, Vector2 TopLeft)> AddLabels(Engine.Font font)
    {
        var canvas = new GameObject("Bench Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var labels = new List<(string, Vector2)>();
        for (int i = 0; i < Labels; i++)
        {
            var rt = new GameObject("Label" + i).AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            // Anchors and pivot at the top left make the anchored position the label's top left
            // corner, measured from that of the canvas.
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(100, 22);
            // Eight columns of 100 and 25 rows of 24 fill the 800×600 window exactly, so each
            // label is in view. The interface's y axis points up, hence the minus sign.
            var at = new Vector2(i % 8 * 100, -(i / 8) * 24);
            rt.anchoredPosition = at;
            var text = rt.gameObject.AddComponent<Text>();
            text.font = font;
            text.fontSize = FontSize;
            text.color = Color.white;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.text = $"Line {i}: out {i * 7 % 97}";
            // Flips y for raylib, which counts down from the top: label 9 sits at (100, -24) here
            // and is returned as (100, 24).
            labels.Add((text.text, new Vector2(at.x, -at.y)));
        }
        return labels;
    }

    /// <summary>
    /// The raw program: the scene's meshes grouped by mesh and colour into instanced draws with transforms computed
    /// once, lit by the scene's light in a minimal instancing shader, then each label's text drawn with raylib's
    /// DrawTextEx in the same font and size. It reads the scene once, when it is made.
    /// </summary>
    private sealed class RawProgram : IDisposable
    {
        /// <summary>
        /// The input and uniform names are a contract: raylib binds vertexPosition and vertexNormal
        /// by name, and the constructor looks up the others. Normalising removes the scale that the
        /// instance matrix brings into the normal, such as the 0.5 of the bench's cubes.
        /// </summary>
        private const string VertexShader = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec3 normal;
            void main()
            {
                normal = normalize(mat3(instanceTransform) * vertexNormal);
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// lightDirection is the way the light travels, so it is negated to point at the light. A
        /// face turned straight to it gets 0.35 + 0.65 = 1, one turned away keeps 0.35.
        /// </summary>
        private const string FragmentShader = """
            #version 330
            in vec3 normal;
            uniform vec4 colDiffuse;
            uniform vec3 lightDirection;
            out vec4 finalColor;
            void main()
            {
                float lit = 0.35 + 0.65 * max(dot(normal, -lightDirection), 0.0);
                finalColor = vec4(colDiffuse.rgb * lit, colDiffuse.a);
            }
            """;

        private readonly Raylib_cs.Shader _shader;
        private readonly Raylib_cs.Font _font;
        /// <summary>
        /// One entry for each instanced draw, holding the matrices of all its objects; filled in
        /// the constructor and only read afterwards.
        /// </summary>
        private readonly List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4[] Transforms)> _groups = new();
        private readonly List<(string Text, System.Numerics.Vector2 At)> _labels;
        private readonly Matrix4x4 _projection, _view;
        private readonly Raylib_cs.Color _background;

        public RawProgram(List<(string Text, Vector2 TopLeft)> labels)
        {
            // Needs the open window's graphics context, so the constructor cannot run before
            // GameWindow.Open.
            _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
            unsafe
            {
                // Locs points to native memory, so these writes take effect although the struct is
                // in a readonly field. DrawMeshInstanced looks for the instance matrices in the
                // MatrixModel slot, and they are a vertex attribute, so that slot takes an
                // attribute location and the other two take uniform locations.
                _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(_shader, "mvp");
                _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
                _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(_shader, "colDiffuse");
            }
            var light = EngineObject.FindObjectsOfType<Light>().FirstOrDefault();
            // Without a light in the scene the meshes are lit from straight above.
            var direction = light is null ? new Vector3(0, -1, 0) : light.transform.forward;
            // The value stays with the shader program, so setting it once serves all later frames.
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightDirection"), new System.Numerics.Vector3(direction.x, direction.y, direction.z), ShaderUniformDataType.Vec3);
            var camera = Camera.main ?? throw new InvalidOperationException("the factory scene has no main camera");
            _projection = ToRaylib(camera.projectionMatrix);
            _view = ToRaylib(camera.worldToCameraMatrix);
            var bg = camera.backgroundColor;
            // Turns channels from 0 to 1 into bytes, cutting the fraction: 0.5 becomes 127. Alpha
            // is always full.
            _background = new Raylib_cs.Color((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255), (byte)255);
            // Keeps one upload for each engine mesh, so a mesh that appears in several colours is
            // shared by several groups.
            var uploaded = new Dictionary<Engine.Mesh, Raylib_cs.Mesh>();
            // Takes only renderers that are enabled, active and have both a mesh and a material.
            // The key holds the colour and not the material, so different materials of one colour
            // end up in a single draw.
            foreach (var group in EngineObject.FindObjectsOfType<MeshRenderer>()
                         .Where(r => r.enabled && r.gameObject.activeInHierarchy && r.GetComponent<MeshFilter>()?.sharedMesh is not null && r.sharedMaterial is not null)
                         .GroupBy(r => (r.GetComponent<MeshFilter>()!.sharedMesh!, r.sharedMaterial!.color)))
            {
                if (!uploaded.TryGetValue(group.Key.Item1, out var mesh)) uploaded[group.Key.Item1] = mesh = Upload(group.Key.Item1);
                // Each group needs its own material because the colour is stored in the material's
                // map; the shader is common to all.
                var material = RL.LoadMaterialDefault();
                material.Shader = _shader;
                var c = group.Key.color;
                unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255); }
                _groups.Add((mesh, material, group.Select(r => ToRaylib(r.transform.localToWorldMatrix)).ToArray()));
            }
            // Loaded at the size it is drawn at, so glyphs are not scaled. With no code points
            // given, raylib loads its default ASCII set, which covers the labels' texts.
            _font = RL.LoadFontEx(FontPath, FontSize, null, 0);
            _labels = labels.Select(l => (l.Text, new System.Numerics.Vector2(l.TopLeft.x, l.TopLeft.y))).ToList();
        }

        public int DrawCalls => _groups.Count;

        public void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(_background);
            // rlgl collects geometry and draws it with the matrices in force when the batch is
            // flushed, so anything pending goes out before they change.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the 2D projection, which the text needs again after the meshes.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(_projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(_view);
            Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 back faces. Upload keeps the engine's triangle
            // order, and the meshes are drawn with front culling; the later call restores raylib's
            // usual setting, without which the text quads would be culled.
            Rlgl.SetCullFace(0);
            foreach (var (mesh, material, transforms) in _groups) RL.DrawMeshInstanced(mesh, material, transforms, transforms.Length);
            Rlgl.SetCullFace(1);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Brings the 2D projection back. The identity model-view that follows removes the
            // camera, so label positions are window pixels again.
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            // With the depth test on, the text could be hidden behind meshes already drawn.
            Rlgl.DisableDepthTest();
            foreach (var (text, at) in _labels) RL.DrawTextEx(_font, text, at, FontSize, 0, Raylib_cs.Color.White);
            RL.EndDrawing();
        }

        private static Raylib_cs.Mesh Upload(Engine.Mesh source)
        {
            var vertices = source.vertices;
            var normals = source.normals;
            var triangles = source.triangles;
            // The index array holds three entries for each triangle, so its length is divided by
            // 3.
            var mesh = new Raylib_cs.Mesh(vertices.Length, triangles.Length / 3);
            // The buffers must be allocated first, because the spans taken below are views of that
            // native memory.
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<System.Numerics.Vector3>();
            var n = mesh.NormalsAs<System.Numerics.Vector3>();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < vertices.Length; i++)
            {
                v[i] = new System.Numerics.Vector3(vertices[i].x, vertices[i].y, vertices[i].z);
                // If the mesh does not have exactly one normal per vertex, all its vertices get an
                // upward normal.
                n[i] = normals.Length == vertices.Length ? new System.Numerics.Vector3(normals[i].x, normals[i].y, normals[i].z) : System.Numerics.Vector3.UnitY;
            }
            // raylib's mesh indices are 16 bits wide, so a source mesh may use vertex numbers up
            // to 65,535 only.
            for (int i = 0; i < triangles.Length; i++) idx[i] = (ushort)triangles[i];
            // Passed by reference because the upload writes the buffer ids into the struct; a copy
            // taken earlier could not be drawn. False asks for static buffers, as the vertices do
            // not change.
            RL.UploadMesh(ref mesh, false);
            return mesh;
        }

        /// <summary>The engine's matrix (rows of a matrix that multiplies column vectors) as Raylib-cs takes it.</summary>
        private static Matrix4x4 ToRaylib(in Engine.Matrix4x4 m) => new(
            m.m00, m.m01, m.m02, m.m03, m.m10, m.m11, m.m12, m.m13, m.m20, m.m21, m.m22, m.m23, m.m30, m.m31, m.m32, m.m33);

        /// <summary>
        /// Must run while the window is open, since unloading the font and the shader uses its
        /// graphics context.
        /// </summary>
        public void Dispose()
        {
            RL.UnloadFont(_font);
            RL.UnloadShader(_shader);
        }
    }
}
