/*
 * Draws the UI with its own shader and vertex buffer through rlgl instead of raylib's batching.
 * Draw builds the list, lets EnsureResources create or enlarge the GPU objects, uploads the
 * vertices, then walks the batches in list order, changing texture, greyness and scissor box as
 * each requires. Depth testing is off, so that order alone decides what covers what. GPU objects
 * are created by the first Draw that has vertices, and Dispose releases them.
 */
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI: each frame it has the engine build the UI draw list (canvases in sorting order, their triangles in
/// screen pixels), uploads all its vertices into one buffer and draws batch by batch with the batch's texture
/// (engine textures through <see cref="GpuTextures"/>, font glyph textures through <see cref="GlyphTextures"/>) and
/// its clip rectangle as a scissor box. Both sides of a triangle are drawn, so mirrored graphics show too. A graphic
/// whose material uses the shader "UI/Grayscale" is drawn in grey, blended with its colours by the material's float
/// "_Factor" (1, fully grey, when the material does not set it).
/// </summary>
internal sealed unsafe class UiDrawer : IUiPass, IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>
    /// These are the slots raylib binds to the names vertexPosition, vertexTexCoord and vertexColor
    /// when it links a shader. The GLSL below sets no locations itself, so renaming its inputs
    /// would break the match.
    /// </summary>
    private const int LocPosition = 0, LocTexCoord = 1, LocColor = 3;
    private const string GrayscaleShader = "UI/Grayscale";
    private const string GrayFactor = "_Factor";

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Grey is the weighted brightness of the tinted texel, and alpha is left alone. Pure red has
    /// brightness 0.299, so a factor of 0.5 turns (1, 0, 0) into about (0.65, 0.15, 0.15).
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform float grayFactor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, uv) * tint;
            float gray = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(gray), grayFactor), c.a);
        }
        """;

    /// <summary>
    /// Supplied by the caller and not disposed here, unlike the glyph textures, which this class
    /// owns.
    /// </summary>
    private readonly GpuTextures _textures;
    private readonly GlyphTextures _glyphs = new();
    private readonly UIDrawList _list = new();
    private RShader _shader;
    private int _mvp, _sampler, _gray;
    private uint _vao, _vbo;
    /// <summary>
    /// Size of the vertex buffer in vertices, not bytes.
    /// </summary>
    private int _capacity;
    private long _frame;

    public UiDrawer(GpuTextures textures) => _textures = textures;

    /// <summary>Batches drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(int screenWidth, int screenHeight)
    {
        _frame++;
        _list.Build();
        // Reset ahead of the early return, so a frame without UI reports zero.
        DrawCalls = 0;
        if (_list.VertexCount == 0) return;
        // Flushes what raylib has queued, so that it lands beneath the UI and is not drawn with
        // the state set below.
        Rlgl.DrawRenderBatchActive();
        // Has to precede the upload, since it may replace the buffer.
        EnsureResources(_list.VertexCount);
        fixed (UIDrawVertex* v = _list.Vertices)
            Rlgl.UpdateVertexBuffer(_vbo, v, _list.VertexCount * sizeof(UIDrawVertex), 0);

        int fbw = Rlgl.GetFramebufferWidth(), fbh = Rlgl.GetFramebufferHeight();
        // Clip rectangles are in screen units but the scissor box is in framebuffer pixels: a
        // 1280-wide screen on a 2560-wide framebuffer gives sx = 2. A zero screen size falls back
        // to 1 instead of dividing by zero.
        float sx = screenWidth > 0 ? fbw / (float)screenWidth : 1f, sy = screenHeight > 0 ? fbh / (float)screenHeight : 1f;
        // Y runs upward from the bottom edge, as it does for the scissor box, so clip rectangles
        // need scaling but no flip.
        var projection = NMatrix.CreateOrthographicOffCenter(0f, screenWidth, 0f, screenHeight, -1f, 1f);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableShader(_shader.Id);
        // System.Numerics keeps translation in the bottom row, while raylib's layout expects it in
        // the last column.
        Rlgl.SetUniformMatrix(_mvp, NMatrix.Transpose(projection));
        // A sampler uniform takes a texture unit, not a texture id; unit 0 is the slot activated
        // below.
        int unit = 0;
        Rlgl.SetUniform(_sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.ActiveTextureSlot(0);
        bool scissor = false;
        // Lies outside the 0 to 1 range of Grayness, so the first batch uploads its value.
        float gray = -1f;
        var batches = _list.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            uint texture = batch.Texture is FontTexture ft ? _glyphs.Get(ft).Id : _textures.Get(batch.Texture, _frame).Id;
            Rlgl.EnableTexture(texture);
            float g = Grayness(batch.Material);
            if (g != gray)
            {
                gray = g;
                Rlgl.SetUniform(_gray, &g, (int)ShaderUniformDataType.Float, 1);
            }
            if (batch.Clipped)
            {
                var r = batch.ClipRect;
                // Rounding outward keeps partly covered edge pixels. With sx = 2, a clip from 10.3
                // to 20.2 becomes 20 to 41, a width of 21.
                int x0 = (int)MathF.Floor(r.xMin * sx), y0 = (int)MathF.Floor(r.yMin * sy);
                int x1 = (int)MathF.Ceiling(r.xMax * sx), y1 = (int)MathF.Ceiling(r.yMax * sy);
                if (!scissor) Rlgl.EnableScissorTest();
                scissor = true;
                // An inverted rectangle becomes an empty box, because OpenGL rejects negative
                // sizes.
                Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            else if (scissor)
            {
                // Without this, an unclipped batch would inherit the box of the batch before it.
                Rlgl.DisableScissorTest();
                scissor = false;
            }
            Rlgl.DrawVertexArray(batch.VertexStart, batch.VertexCount);
            DrawCalls++;
        }
        // A scissor test left on would clip whatever is drawn after the UI.
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Other shaders, or none, give 0 and keep full colour. A set factor is clamped, so 1.7 counts
    /// as 1. The material itself must not be null.
    /// </summary>
    private static float Grayness(Material m) =>
        m.shader?.name == GrayscaleShader ? (m.HasProperty(GrayFactor) ? Mathf.Clamp01(m.GetFloat(GrayFactor)) : 1f) : 0f;

    private void EnsureResources(int vertices)
    {
        if (_shader.Id == 0)
        {
            _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
            _mvp = RL.GetShaderLocation(_shader, "mvp");
            _sampler = RL.GetShaderLocation(_shader, "texture0");
            _gray = RL.GetShaderLocation(_shader, "grayFactor");
        }
        // A buffer that is large enough is reused, with its attribute setup still stored in the
        // vertex array.
        if (_vao != 0 && vertices <= _capacity) return;
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        // Doubling keeps reallocations rare as the UI grows. The first buffer holds at least 6144
        // vertices; needing 7000 then gives 12288, while needing 20000 gives exactly 20000.
        _capacity = Math.Max(_capacity * 2, Math.Max(vertices, 6 * 1024));
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(UIDrawVertex), true);
        int stride = sizeof(UIDrawVertex);
        // A vertex array remembers the buffer bound when an attribute is set, so all three are set
        // again after each new buffer. Offsets come from the struct, so they follow its field
        // order.
        Rlgl.SetVertexAttribute(LocPosition, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.x)));
        Rlgl.EnableVertexAttribute(LocPosition);
        Rlgl.SetVertexAttribute(LocTexCoord, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.u)));
        Rlgl.EnableVertexAttribute(LocTexCoord);
        // Four bytes, normalised so that 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(LocColor, 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.color)));
        Rlgl.EnableVertexAttribute(LocColor);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        _glyphs.Dispose();
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_shader.Id != 0) RL.UnloadShader(_shader);
        // Cleared handles keep a repeated Dispose from unloading the same GPU objects twice.
        _vbo = _vao = 0;
        _shader = default;
    }
}
