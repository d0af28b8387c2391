/*
 * Runs blur and grey image passes on the graphics card through three fragment programs, each kept
 * in a field and compiled when first needed. Begin picks the program for a pass, sets its uniforms
 * and turns shader mode on; when it returns true, the caller draws the source and then ends shader
 * mode itself. Loading, drawing and Dispose all need raylib's window and graphics context to be
 * open.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>
/// The GPU programs of the image operations (<see cref="BlitPass"/>), the same arithmetic as the software render
/// targets run on the CPU: a 3×3 1-2-1 Gaussian, the radial blur towards a centre and the grey mix. Copies use
/// raylib's default program. Loaded on first use.
/// </summary>
internal sealed class BlitPrograms : IDisposable
{
    /// <summary>
    /// The input and texture names are those raylib's default vertex program and drawing code
    /// supply, so they cannot be renamed freely. A raw string has no final line break, so the next
    /// source continues on Head's last line; that works because the line ends in a semicolon, but a
    /// directive or line comment there would swallow what follows.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """;

    /// <summary>
    /// The centre weighs 4, the four sides 2 and the corners 1, which add up to the divisor 16, so
    /// brightness is kept. With a radius of 0 all nine samples fall on one point and the picture
    /// stays as it is.
    /// </summary>
    private const string GaussianSource = Head + """
        uniform vec2 texel;
        uniform float radius;
        void main()
        {
            vec2 d = texel * radius;
            vec4 sum = vec4(0.0);
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                    sum += texture(texture0, fragTexCoord + vec2(i, j) * d) * ((i == 0 ? 2.0 : 1.0) * (j == 0 ? 2.0 : 1.0));
            finalColor = sum / 16.0;
        }
        """;

    /// <summary>
    /// Averages the pixel with ten samples along the line to the centre, hence the 11. The early
    /// return avoids dividing by a zero length at the centre itself. The blur grows with distance:
    /// at 0.25 from the centre and a strength of 2, the result is half original, half blurred.
    /// </summary>
    private const string RadialSource = Head + """
        uniform float sampleDist;
        uniform float sampleStrength;
        uniform vec2 center;
        const float offsets[10] = float[](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 dir = center - fragTexCoord;
            float dist = length(dir);
            if (dist <= 0.0) { finalColor = c; return; }
            dir /= dist;
            vec4 sum = c;
            for (int i = 0; i < 10; i++) sum += texture(texture0, fragTexCoord + dir * offsets[i] * sampleDist);
            sum /= 11.0;
            finalColor = mix(c, sum, clamp(dist * sampleStrength, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Factor 0 leaves the colour alone and 1 gives full grey; alpha is kept either way.
    /// </summary>
    private const string GreySource = Head + """
        uniform float factor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float g = dot(c.rgb, vec3(0.3, 0.56, 0.11));
            finalColor = mix(c, vec4(g, g, g, c.a), factor);
        }
        """;

    private RShader _gaussian, _radial, _grey;

    /// <summary>Loads the program of <paramref name="pass"/> with its settings for a source of the given size; false for a copy.</summary>
    public bool Begin(in BlitPass pass, int sourceWidth, int sourceHeight)
    {
        switch (pass.Kind)
        {
            case BlitKind.GaussianBlur:
                Load(ref _gaussian, GaussianSource);
                // One source pixel in texture coordinates, which makes the radius count in source
                // pixels: at a width of 512, a radius of 2 samples 2/512 to each side.
                Set(_gaussian, "texel", new System.Numerics.Vector2(1f / sourceWidth, 1f / sourceHeight));
                Set(_gaussian, "radius", pass.Radius);
                RL.BeginShaderMode(_gaussian);
                return true;
            case BlitKind.RadialBlur:
                Load(ref _radial, RadialSource);
                Set(_radial, "sampleDist", pass.SampleDistance);
                Set(_radial, "sampleStrength", pass.SampleStrength);
                Set(_radial, "center", new System.Numerics.Vector2(pass.Center.x, pass.Center.y));
                RL.BeginShaderMode(_radial);
                return true;
            case BlitKind.Grey:
                Load(ref _grey, GreySource);
                Set(_grey, "factor", pass.Factor);
                RL.BeginShaderMode(_grey);
                return true;
            default:
                // No shader mode was turned on, so the caller draws with the default program and
                // has nothing to end.
                return false;
        }
    }

    private static void Load(ref RShader shader, string fragment)
    {
        // Id 0 marks a program not loaded yet. The shader is a struct, so it is passed by ref to
        // store the result in the field; the null picks raylib's default vertex program.
        if (shader.Id == 0) shader = RL.LoadShaderFromMemory(null, fragment);
    }

    private static void Set(RShader shader, string name, float value) =>
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, name), value, ShaderUniformDataType.Float);

    private static void Set(RShader shader, string name, System.Numerics.Vector2 value) =>
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec2);

    public void Dispose()
    {
        foreach (var s in new[] { _gaussian, _radial, _grey })
            if (s.Id != 0) RL.UnloadShader(s);
        // Resetting the ids makes a second Dispose harmless, as there is nothing left to unload.
        _gaussian = _radial = _grey = default;
    }
}
