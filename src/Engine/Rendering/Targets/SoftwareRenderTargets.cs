/*
 * Keeps each render target as one row-major Color32 array in the target's SoftwarePixels, and
 * clears, blits and reads it back with plain loops. A blit asks Shade for the colour of every
 * destination pixel; Shade chooses the effect by the pass kind and samples through PixelSource in
 * 0..1 floats, which ToColor32 turns back into bytes. The class has no state of its own: the
 * pixels belong to the targets, and clearing, blitting and reading back go through EnsureCreated
 * before touching them. ScreenshotCapture calls Resample directly on bare arrays when a picture
 * needs another size.
 */
using Engine.Backend;

namespace Engine;

/// <summary>
/// Render targets as pixel buffers, with the blit operations run on the CPU: the backend used headless and in tests.
/// Sampling is bilinear with texel centres at half-texel positions and clamping at the edges, the way the GPU samples.
/// </summary>
public sealed class SoftwareRenderTargets : IRenderTargetBackend
{
    public bool Create(RenderTexture target)
    {
        // Pixel (x, y) sits at y * width + x, the layout all loops here rely on. A new array is
        // zeroed, so the target starts transparent black.
        target.SoftwarePixels = new Color32[target.width * target.height];
        return true;
    }

    public void Release(RenderTexture target) => target.SoftwarePixels = null;

    public void Clear(RenderTexture target, Color color)
    {
        if (!target.EnsureCreated()) return;
        Array.Fill(target.SoftwarePixels!, (Color32)color);
        target.Touch();
    }

    public void Blit(Texture source, RenderTexture destination, BlitPass pass)
    {
        if (!destination.EnsureCreated()) return;
        var src = new PixelSource(Pixels(source), source.width, source.height);
        // Taken after EnsureCreated, which must have succeeded for the buffer to be there.
        var dst = destination.SoftwarePixels!;
        // A target read while it is written (source and destination the same) reads the picture from before.
        if (ReferenceEquals(source, destination)) src = new PixelSource((Color32[])dst.Clone(), source.width, source.height);
        int w = destination.width, h = destination.height;
        for (int y = 0; y < h; y++)
        {
            // The half texel aims at the pixel's centre: with h = 4, row 0 samples at v = 0.125
            // and row 3 at 0.875. Without it the picture would shift when scaled.
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                dst[y * w + x] = ToColor32(Shade(src, u, v, pass));
            }
        }
        destination.Touch();
    }

    public void ReadPixels(RenderTexture source, int x, int y, int width, int height, Span<Color32> into)
    {
        if (!source.EnsureCreated()) return;
        var pixels = source.SoftwarePixels!;
        // The rows are packed into the span without gaps, so it needs room for width * height
        // pixels. It stays untouched when the target cannot be created.
        for (int row = 0; row < height; row++)
            pixels.AsSpan((y + row) * source.width + x, width).CopyTo(into.Slice(row * width, width));
    }

    public void Render(Camera camera, RenderTexture target)
    {
        // A skybox clear also uses the plain background colour; with other clear flags the target
        // keeps its pixels.
        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) Clear(target, camera.backgroundColor);
    }

    /// <summary>
    /// A source without readable pixels gives a zeroed array of its full size, so sampling stays in
    /// range and returns transparent black.
    /// </summary>
    private static Color32[] Pixels(Texture source) => source switch
    {
        Texture2D t => t.Pixels,
        RenderTexture rt when rt.EnsureCreated() => rt.SoftwarePixels!,
        _ => new Color32[source.width * source.height],
    };

    /// <summary>The colour the pass gives at (u, v) of the destination.</summary>
    private static Vector4 Shade(in PixelSource src, float u, float v, in BlitPass pass)
    {
        switch (pass.Kind)
        {
            case BlitKind.GaussianBlur:
            {
                // The radius counts source texels: a radius of 2 on a source 200 wide steps 0.01
                // in u.
                float du = pass.Radius / src.Width, dv = pass.Radius / src.Height;
                var sum = Vector4.zero;
                // The weights are 1-2-1 in each direction, multiplied: corners 1, edges 2, centre
                // 4. They add up to 4 + 8 + 4 = 16, the divisor below, so brightness is kept.
                for (int j = -1; j <= 1; j++)
                    for (int i = -1; i <= 1; i++)
                        sum += src.Sample(u + i * du, v + j * dv) * ((i == 0 ? 2f : 1f) * (j == 0 ? 2f : 1f));
                return sum / 16f;
            }
            case BlitKind.RadialBlur:
            {
                var c = src.Sample(u, v);
                float dx = pass.Center.x - u, dy = pass.Center.y - v;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                // At the centre itself there is no direction, and dividing by a zero distance
                // would give NaN.
                if (dist <= 0f) return c;
                dx /= dist;
                dy /= dist;
                var sum = c;
                foreach (float o in BlitPass.RadialOffsets) sum += src.Sample(u + dx * o * pass.SampleDistance, v + dy * o * pass.SampleDistance);
                // The extra one counts the unshifted sample the sum started from.
                sum /= BlitPass.RadialOffsets.Length + 1;
                // The blur fades in away from the centre: a distance of 0.25 with a strength of 2
                // mixes half and half, and from 0.5 on only the blurred colour is left.
                return Vector4Lerp(c, sum, Mathf.Clamp01(dist * pass.SampleStrength));
            }
            case BlitKind.Grey:
            {
                var c = src.Sample(u, v);
                var w = BlitPass.GreyWeights;
                float g = c.x * w.x + c.y * w.y + c.z * w.z;
                // Alpha is carried over unchanged. A factor of 0 leaves the colour as it was and 1
                // gives full grey.
                return Vector4Lerp(c, new Vector4(g, g, g, c.w), pass.Factor);
            }
            default:
                return src.Sample(u, v);
        }
    }

    /// <summary>Resamples a picture to another size (bilinear), as a plain blit would.</summary>
    internal static void Resample(Color32[] source, int width, int height, Color32[] into, int intoWidth, int intoHeight)
    {
        var src = new PixelSource(source, width, height);
        for (int y = 0; y < intoHeight; y++)
            for (int x = 0; x < intoWidth; x++)
                into[y * intoWidth + x] = ToColor32(src.Sample((x + 0.5f) / intoWidth, (y + 0.5f) / intoHeight));
    }

    /// <summary>
    /// Does not clamp t, so callers must limit it where that matters.
    /// </summary>
    private static Vector4 Vector4Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

    private static Color32 ToColor32(Vector4 c) => new(Color.To8Bit(c.x), Color.To8Bit(c.y), Color.To8Bit(c.z), Color.To8Bit(c.w));

    private readonly struct PixelSource(Color32[] pixels, int width, int height)
    {
        public int Width => width;
        public int Height => height;

        /// <summary>Bilinear sample, clamped to the edge, in 0..1 per channel.</summary>
        public Vector4 Sample(float u, float v)
        {
            // Moves from 0..1 to texel indices, where whole numbers are texel centres: with width
            // 4, u = 0.375 gives fx = 1, exactly texel 1 with no blending.
            float fx = u * width - 0.5f, fy = v * height - 0.5f;
            // Floor is needed for negative positions: fx = -0.5 must give x0 = -1 and tx = 0.5,
            // whereas a plain cast would give 0 and a negative weight.
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
            var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
            return (a + (b - a) * ty) / 255f;
        }

        private Vector4 At(int x, int y)
        {
            // Neighbours outside the picture repeat the edge texel, so Sample may ask for index -1
            // or width.
            var c = pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
            return new Vector4(c.r, c.g, c.b, c.a);
        }
    }
}
