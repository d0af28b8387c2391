/*
 * Compiles two GPU programs around one fragment shader and hands each out as a raylib material.
 * SceneDrawer calls SetLighting once per camera pass, then SetSurface right before each draw with
 * Single or Instanced. The uniforms and the material maps hold just the latest values, so a second
 * SetSurface on the same material before its draw would replace the first. The nested Program
 * class holds a shader, its material and its uniform locations, and frees the first two on
 * Dispose.
 */
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The program surfaces are drawn with, in two builds: one object per draw, and many objects per draw (a transform
/// and a colour per instance). It multiplies texture, material colour and vertex colour, moves texture coordinates by the
/// material's offset and scale, and lights lit surfaces with ambient light plus one directional light.
/// </summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    /// <summary>
    /// The light's travel direction is negated to point back at the light. With ambient 0.2, light
    /// colour 1 and a half-facing surface (diffuse 0.5), a lit pixel is scaled by 0.7; when
    /// surface.x is 0 the mix yields 1 and the texel keeps its colour.
    /// </summary>
    internal const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        // x: 1 for lit surfaces, 0 for unlit; y: 1 to draw opaque (alpha ignored), 0 to blend
        uniform vec2 surface;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 light = mix(vec3(1.0), ambientColor + lightColor * diffuse, surface.x);
            finalColor = vec4(texel.rgb * light, mix(texel.a, 1.0, surface.y));
        }
        """;

    /// <summary>
    /// Raylib's mvp already includes the object's transform here. The normal is given w = 0 so that
    /// translation cannot shift it. The material colour is left to colDiffuse in the fragment
    /// shader.
    /// </summary>
    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// GLSL indexes column first, so [0][3] to [3][3] read the M41 to M44 values that SceneDrawer
    /// filled with red, green, blue and alpha. The row must be restored before model is used, or
    /// the colour would distort w and with it the position. Here mvp lacks the object's transform,
    /// hence the extra model factor, and the normal matrix is worked out from each instance's own
    /// transform.
    /// </summary>
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            // The bottom row of the instance's matrix carries its colour; the matrix itself is affine.
            vec4 tint = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * tint;
            fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly Program _single;
    private readonly Program _instanced;

    public SurfaceShader()
    {
        // Sharing the fragment source keeps an object's look the same whether SceneDrawer draws it
        // alone or in a batch.
        _single = new Program(RL.LoadShaderFromMemory(SingleVertex, Fragment));
        var instanced = RL.LoadShaderFromMemory(InstancedVertex, Fragment);
        // Raylib feeds per-instance transforms to the attribute named by the model-matrix slot.
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(instanced, "instanceTransform");
        _instanced = new Program(instanced);
    }

    /// <summary>
    /// RMaterial is a struct, so callers get a copy, but its Maps pointer leads to the same array
    /// as the stored material. That is how SetSurface's changes reach a later read of this
    /// property.
    /// </summary>
    public RMaterial Single => _single.Material;
    public RMaterial Instanced => _instanced.Material;

    /// <summary>Sets the light for the frame in both programs: travel direction of the light, its colour and the ambient colour.</summary>
    public void SetLighting(NVector3 direction, NVector3 color, NVector3 ambient)
    {
        // Uniform values belong to one program, and a pass may draw with either, so both need the
        // same light. The values stay in force until the next call.
        foreach (var p in new[] { _single, _instanced })
        {
            RL.SetShaderValue(p.Shader, p.LightDirection, direction, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(p.Shader, p.LightColor, color, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(p.Shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>Prepares one of the two materials for a draw.</summary>
    public void SetSurface(RMaterial target, RTexture texture, Raylib_cs.Color tint, NVector4 uvTransform, bool lit, bool opaque)
    {
        // The shader id tells which program's locations apply; a material that is not the single
        // one is taken to be the instanced one.
        var p = target.Shader.Id == _single.Shader.Id ? _single : _instanced;
        // Target is a copy, yet these writes last because they go through its Maps pointer. Raylib
        // binds this texture and sends this colour as colDiffuse when the mesh is drawn.
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        RL.SetShaderValue(p.Shader, p.UvTransform, uvTransform, ShaderUniformDataType.Vec4);
        // A lit opaque mesh sends (1, 1), and an unlit blended sprite sends (0, 0).
        RL.SetShaderValue(p.Shader, p.Surface, new NVector2(lit ? 1f : 0f, opaque ? 1f : 0f), ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        _single.Dispose();
        _instanced.Dispose();
    }

    private sealed class Program : IDisposable
    {
        public readonly RShader Shader;
        public readonly RMaterial Material;
        public readonly int UvTransform, Surface, LightDirection, LightColor, Ambient;

        /// <summary>
        /// The validity check comes first, so a rejected shader throws before any material maps are
        /// allocated. Locations are looked up once here, by names that must match the GLSL
        /// uniforms.
        /// </summary>
        public Program(RShader shader)
        {
            if (!RL.IsShaderValid(shader)) throw new InvalidOperationException("The surface shader did not compile (see raylib's messages)");
            Shader = shader;
            UvTransform = RL.GetShaderLocation(shader, "uvTransform");
            Surface = RL.GetShaderLocation(shader, "surface");
            LightDirection = RL.GetShaderLocation(shader, "lightDirection");
            LightColor = RL.GetShaderLocation(shader, "lightColor");
            Ambient = RL.GetShaderLocation(shader, "ambientColor");
            Material = RL.LoadMaterialDefault();
            // The default material arrives with raylib's own shader, so this assignment has to
            // follow the load.
            Material.Shader = shader;
        }

        public void Dispose()
        {
            // The maps belong to this material; the textures in them belong to the texture cache.
            RL.MemFree(Material.Maps);
            // Also releases the location array that the shader struct points to, so the shader
            // must not be used for drawing afterwards.
            RL.UnloadShader(Shader);
        }
    }
}
