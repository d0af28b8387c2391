namespace Engine;

/// <summary>The image operations a blit can run.</summary>
public enum BlitKind
{
    /// <summary>The source as it is (resampled to the destination's size).</summary>
    Copy,
    /// <summary>A 3×3 Gaussian (weights 1-2-1 each way) with taps <see cref="BlitPass.Radius"/> source texels apart.</summary>
    GaussianBlur,
    /// <summary>A blur along the line to <see cref="BlitPass.Center"/>, stronger away from it.</summary>
    RadialBlur,
    /// <summary>Grey by 0.3 R + 0.56 G + 0.11 B, mixed in by <see cref="BlitPass.Factor"/>.</summary>
    Grey,
}

/// <summary>
/// What a blit through a material does, read from the material's shader name and properties. The built-in image
/// shaders are "Effects/GaussianBlur" ("_BlurRadius", texels, default 1), "GD/RadialBlur" ("_fSampleDist" default 1,
/// "_fSampleStrength" default 2.2, "_Center" default (0.5, 0.5)) and "Effects/Grey" ("_GreyFactor", default 1);
/// any other material (or none) copies. Every backend runs the same operations, so headless results match the window's.
/// </summary>
public readonly record struct BlitPass(BlitKind Kind, float Radius = 1f, float SampleDistance = 1f, float SampleStrength = 2.2f,
    Vector2 Center = default, float Factor = 1f)
{
    public const string GaussianBlurShader = "Effects/GaussianBlur";
    public const string RadialBlurShader = "GD/RadialBlur";
    public const string GreyShader = "Effects/Grey";

    /// <summary>The offsets (shares of the way to the centre, times the sample distance) a radial blur samples at.</summary>
    public static ReadOnlySpan<float> RadialOffsets => [-0.08f, -0.05f, -0.03f, -0.02f, -0.01f, 0.01f, 0.02f, 0.03f, 0.05f, 0.08f];

    /// <summary>Grey weights of red, green and blue.</summary>
    public static readonly Vector3 GreyWeights = new(0.3f, 0.56f, 0.11f);

    public static BlitPass Copy => new(BlitKind.Copy);

    public static BlitPass From(Material? material)
    {
        string? shader = material?.shader?.name;
        return shader switch
        {
            GaussianBlurShader => new BlitPass(BlitKind.GaussianBlur, Radius: Read(material!, "_BlurRadius", 1f)),
            RadialBlurShader => new BlitPass(BlitKind.RadialBlur, SampleDistance: Read(material!, "_fSampleDist", 1f),
                SampleStrength: Read(material!, "_fSampleStrength", 2.2f),
                Center: material!.HasProperty("_Center") ? (Vector2)(Vector3)material.GetVector("_Center") : new Vector2(0.5f, 0.5f)),
            GreyShader => new BlitPass(BlitKind.Grey, Factor: Read(material!, "_GreyFactor", 1f)),
            _ => Copy,
        };
    }

    private static float Read(Material m, string name, float fallback) => m.HasProperty(name) ? m.GetFloat(name) : fallback;
}
