/*
 * Packs a particle effect into per-instance data and draws it as copies of one quad mesh. Draw has
 * Order fill an index list, writes the particles to the instance buffer in that order, asks Axes
 * for the two world vectors that span the quads, then sets uniforms and material and issues the
 * draw. The packing in Draw and the unpacking in the vertex source must agree element by element,
 * and no compiler checks that. Buffers, shader and material live across calls, each draw
 * overwriting what the last one left. The constructor compiles the shader, so it needs raylib's
 * window and graphics context open.
 */
using Engine.Backend;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the particles of one effect in one instanced draw. Each instance carries the particle rather than a
/// matrix — centre and size, colour, rotation, sheet frame and mirroring — and the vertex program builds the quad
/// facing the camera (or lying flat, or upright) and picks the frame's part of the texture.
/// </summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    /// <summary>
    /// Mirroring acts on the corner before the turn, so a mirrored particle still rotates the same
    /// way. Frames count along a row first, starting at the row with the highest v: on a sheet of 4
    /// columns and 2 rows, frame 5 gives column 1, row 1 and a v offset of 2 - 1 - 1 = 0, so uv
    /// 0..1 maps to u 0.25..0.5 and v 0..0.5.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        // column 0: centre (xyz) and size; column 1: colour; column 2: rotation (radians), frame, mirror x and y (±1)
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 axisRight;
        uniform vec3 axisUp;
        // columns, rows of the texture sheet
        uniform vec2 sheet;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 centre = instanceTransform[0];
            vec4 look = instanceTransform[2];
            vec2 corner = vertexPosition.xy * look.zw;
            float s = sin(look.x), c = cos(look.x);
            vec2 turned = vec2(corner.x * c - corner.y * s, corner.x * s + corner.y * c) * centre.w;
            vec3 world = centre.xyz + axisRight * turned.x + axisUp * turned.y;
            float column = mod(look.y, sheet.x);
            float row = floor(look.y / sheet.x);
            vec2 uv = (vertexTexCoord + vec2(column, sheet.y - 1.0 - row)) / sheet;
            fragTexCoord = uv * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * instanceTransform[1];
            fragNormal = vec3(0.0, 0.0, -1.0);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    private readonly RShader _shader;
    private RMaterial _material;
    private readonly int _axisRight, _axisUp, _sheet, _uvTransform, _surface;
    /// <summary>
    /// These three arrays grow together and keep equal lengths; only the first n entries belong to
    /// the current draw.
    /// </summary>
    private NMatrix[] _instances = new NMatrix[256];
    private int[] _order = new int[256];
    private float[] _keys = new float[256];

    public ParticleDrawer()
    {
        _shader = RL.LoadShaderFromMemory(Vertex, SurfaceShader.Fragment);
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The particle shader did not compile (see raylib's messages)");
        // DrawMeshInstanced feeds the instance matrices to the attribute stored in the MatrixModel
        // slot, so the slot must hold this attribute's location. Locs points to native memory,
        // which the material's copy of the shader shares.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
        _axisRight = RL.GetShaderLocation(_shader, "axisRight");
        _axisUp = RL.GetShaderLocation(_shader, "axisUp");
        _sheet = RL.GetShaderLocation(_shader, "sheet");
        _uvTransform = RL.GetShaderLocation(_shader, "uvTransform");
        _surface = RL.GetShaderLocation(_shader, "surface");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Particles drawn since <see cref="ResetCounts"/>.</summary>
    public int ParticlesDrawn { get; private set; }

    public void ResetCounts() => ParticlesDrawn = 0;

    /// <summary>Draws the effect's particles with <paramref name="material"/>'s colour and texture; false when there were none.</summary>
    public bool Draw(ParticleEffectRenderer renderer, Material material, Camera camera, RTexture texture, RMesh quad)
    {
        var effect = renderer.effect;
        if (effect is null) return false;
        var particles = effect.Particles;
        int n = particles.Length;
        if (n == 0) return false;
        if (_instances.Length < n)
        {
            // At least doubles, so a growing effect rarely reallocates: 300 particles take 256 to
            // 512, 2000 take it straight to 2000. Old contents can be dropped because every draw
            // refills them.
            int size = Math.Max(n, _instances.Length * 2);
            _instances = new NMatrix[size];
            _order = new int[size];
            _keys = new float[size];
        }

        var t = renderer.transform;
        bool local = effect.simulationSpace == ParticleSpace.Local;
        var toWorld = t.localToWorldMatrix;
        var scale = t.lossyScale;
        // A quad has a single size, so the mean of the absolute scales stands in for the three
        // axes: (2, 2, -5) gives 3. It applies in world simulation space too, where positions are
        // left untransformed.
        float sizeScale = (MathF.Abs(scale.x) + MathF.Abs(scale.y) + MathF.Abs(scale.z)) / 3f;
        var eye = camera.transform.position;
        Order(renderer.sortMode, particles, local, toWorld, eye, n);

        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref particles[_order[k]];
            var at = local ? toWorld.MultiplyPoint3x4(p.position) : p.position;
            var color = effect.ColorOf(p);
            var (flipX, flipY) = renderer.FlipOf(p);
            ref var m = ref _instances[k];
            // The second digit of a field name is the shader's column and the first its component,
            // so M41 is the w of column 0.
            m.M11 = at.x; m.M21 = at.y; m.M31 = at.z; m.M41 = effect.SizeOf(p) * sizeScale;
            m.M12 = color.r; m.M22 = color.g; m.M32 = color.b; m.M42 = color.a;
            m.M13 = -p.rotation * Mathf.Deg2Rad; m.M23 = effect.FrameOf(p); m.M33 = flipX ? -1f : 1f; m.M43 = flipY ? -1f : 1f;
            m.M14 = 0f; m.M24 = 0f; m.M34 = 0f; m.M44 = 0f;
        }

        Axes(renderer.renderMode, camera, out var right, out var up);
        RL.SetShaderValue(_shader, _axisRight, right, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _axisUp, up, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _sheet, new NVector2(Math.Max(1, effect.sheetColumns), Math.Max(1, effect.sheetRows)), ShaderUniformDataType.Vec2);
        var scaleUv = material.mainTextureScale;
        var offsetUv = material.mainTextureOffset;
        RL.SetShaderValue(_shader, _uvTransform, new NVector4(scaleUv.x, scaleUv.y, offsetUv.x, offsetUv.y), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _surface, new NVector2(0f, 0f), ShaderUniformDataType.Vec2);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRaylib(material.color);
        RL.DrawMeshInstanced(quad, _material, _instances, n);
        ParticlesDrawn += n;
        return true;
    }

    /// <summary>Fills the draw order: as stored, far to near, or by age.</summary>
    private void Order(ParticleSortMode mode, ReadOnlySpan<Particle> particles, bool local, in Matrix4x4 toWorld, Vector3 eye, int n)
    {
        // The previous sort left the indices permuted, so they start afresh each time.
        for (int i = 0; i < n; i++) _order[i] = i;
        if (mode == ParticleSortMode.None) return;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            // Keys sort ascending and later instances are drawn over earlier ones. Squared
            // distances 4 and 25 become -4 and -25, which puts the farther particle first; with
            // age as the key the oldest comes last, on top.
            _keys[i] = mode switch
            {
                ParticleSortMode.Distance => -((local ? toWorld.MultiplyPoint3x4(p.position) : p.position) - eye).sqrMagnitude,
                ParticleSortMode.OldestInFront => p.age,
                _ => -p.age,
            };
        }
        // Limited to n because entries beyond it are stale. The sort is not stable, so particles
        // with equal keys may swap places between frames.
        Array.Sort(_keys, _order, 0, n);
    }

    private static void Axes(ParticleRenderMode mode, Camera camera, out NVector3 right, out NVector3 up)
    {
        var ct = camera.transform;
        switch (mode)
        {
            case ParticleRenderMode.HorizontalBillboard:
                right = new NVector3(1f, 0f, 0f);
                up = new NVector3(0f, 0f, 1f);
                return;
            case ParticleRenderMode.VerticalBillboard:
            {
                var r = ct.right;
                var flat = new Vector3(r.x, 0f, r.z).normalized;
                // A camera rolled onto its side has a vertical right axis, which leaves nothing
                // once y is dropped; world right keeps the quads from collapsing to zero width.
                if (flat.sqrMagnitude < 1e-6f) flat = Vector3.right;
                right = new NVector3(flat.x, flat.y, flat.z);
                up = new NVector3(0f, 1f, 0f);
                return;
            }
            default:
            {
                var r = ct.right;
                var u = ct.up;
                right = new NVector3(r.x, r.y, r.z);
                up = new NVector3(u.x, u.y, u.z);
                return;
            }
        }
    }

    public void Dispose()
    {
        // Only the map array is freed here: UnloadMaterial would also unload the shader and the
        // last texture drawn, which belongs to Draw's caller.
        RL.MemFree(_material.Maps);
        RL.UnloadShader(_shader);
    }
}
