using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A 2D image held as 8-bit RGBA pixels, row 0 at the bottom (pixel (0, 0) is the lower-left corner). Pixel writes
/// change the held copy; <see cref="Apply"/> publishes them to the renderer by bumping <see cref="Texture.updateCount"/>.
/// </summary>
public sealed class Texture2D : Texture, ICloneableAsset
{
    private int _width;
    private int _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        format = textureFormat;
        mipmapCount = mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, height))) : 1;
        _pixels = new Color32[width * height];
        IncrementUpdateCount();
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain, bool linear)
        : this(width, height, textureFormat, mipChain) => isLinear = linear;

    private static Texture2D? _white;

    /// <summary>A small opaque white texture, shared by everything that draws without a texture of its own.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (_white is not null) return _white;
            var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = "EngineWhite" };
            Array.Fill(t._pixels, new Color32(255, 255, 255, 255));
            t.Apply();
            return _white = t;
        }
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; }
    public int mipmapCount { get; }
    public bool isLinear { get; }
    public bool isReadable { get; private set; } = true;

    /// <summary>The held pixels, bottom row first, for the renderer's upload (4 bytes per pixel, RGBA).</summary>
    internal ReadOnlySpan<byte> RawPixels => MemoryMarshal.AsBytes(_pixels.AsSpan());

    /// <summary>The held pixels themselves, for the software render targets' blits.</summary>
    internal Color32[] Pixels => _pixels;

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    /// <summary>Samples with bilinear filtering at normalised coordinates (0…1 across the image).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"SetPixels32: {colors.Length} colours given for a {_width}x{_height} texture");
        colors.CopyTo(_pixels, 0);
    }

    public Color[] GetPixels() => Array.ConvertAll(_pixels, static c => (Color)c);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                result[row * blockWidth + col] = _pixels[(y + row) * _width + x + col];
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"SetPixels: {colors.Length} colours given for a {_width}x{_height} texture");
        for (int i = 0; i < colors.Length; i++) _pixels[i] = colors[i];
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length != blockWidth * blockHeight)
            throw new ArgumentException($"SetPixels: {colors.Length} colours given for a {blockWidth}x{blockHeight} block");
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                _pixels[(y + row) * _width + x + col] = colors[row * blockWidth + col];
    }

    /// <summary>
    /// Copies the area <paramref name="source"/> (pixels, from the lower left) of <see cref="RenderTexture.active"/>
    /// into this texture at (<paramref name="destX"/>, <paramref name="destY"/>); <see cref="Apply"/> publishes it.
    /// The parts outside either texture are left out. Without an active render texture nothing is read (the
    /// window's picture is taken with <see cref="ScreenCapture"/>).
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var from = RenderTexture.active;
        if (from is null || from.IsDestroyed)
        {
            Debug.LogError("ReadPixels: no active render texture to read from (set RenderTexture.active)");
            return;
        }
        int x = (int)source.x, y = (int)source.y, w = (int)source.width, h = (int)source.height;
        if (x < 0) { w += x; destX -= x; x = 0; }
        if (y < 0) { h += y; destY -= y; y = 0; }
        if (destX < 0) { w += destX; x -= destX; destX = 0; }
        if (destY < 0) { h += destY; y -= destY; destY = 0; }
        w = Math.Min(w, Math.Min(from.width - x, _width - destX));
        h = Math.Min(h, Math.Min(from.height - y, _height - destY));
        if (w <= 0 || h <= 0) return;
        var read = new Color32[w * h];
        Backend.RenderTargets.backend.ReadPixels(from, x, y, w, h, read);
        for (int row = 0; row < h; row++) read.AsSpan(row * w, w).CopyTo(_pixels.AsSpan((destY + row) * _width + destX, w));
    }

    /// <summary>A copy of the pixels as bytes, 4 per pixel (RGBA), bottom row first.</summary>
    public byte[] GetRawTextureData() => RawPixels.ToArray();

    /// <summary>Publishes the pixel changes; a renderer uploads them before it next draws the texture.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        IncrementUpdateCount();
        if (makeNoLongerReadable) isReadable = false;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        return true;
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPG image and applies them. Bytes that are not such an image leave the
    /// texture as it was, log an error and answer false.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (!TryDecode(data, out var image, out var error))
        {
            Debug.LogError($"Texture2D.LoadImage: {error}");
            return false;
        }
        Adopt(image);
        Apply(false, markNonReadable);
        return true;
    }

    /// <summary>The image as PNG bytes (top row first, as image files store it).</summary>
    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(TopDownBytes(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(TopDownBytes(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms,
            Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public EngineObject CloneAsset()
    {
        var copy = new Texture2D(_width, _height, format, mipmapCount > 1, isLinear)
        {
            name = name, wrapMode = wrapMode, filterMode = filterMode, anisoLevel = anisoLevel,
        };
        _pixels.CopyTo(copy._pixels, 0);
        return copy;
    }

    /// <summary>Decodes PNG or JPG bytes into bottom-row-first pixels; safe to call on any thread.</summary>
    internal static bool TryDecode(byte[]? data, out DecodedImage image, out string error)
    {
        image = default;
        if (data is null || data.Length == 0)
        {
            error = "no image data";
            return false;
        }
        try
        {
            var result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var pixels = new Color32[result.Width * result.Height];
            var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
            int stride = result.Width * 4;
            for (int row = 0; row < result.Height; row++)
                result.Data.AsSpan((result.Height - 1 - row) * stride, stride).CopyTo(bytes.Slice(row * stride, stride));
            image = new DecodedImage(result.Width, result.Height, pixels);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"the data is not a PNG or JPG image ({e.Message})";
            return false;
        }
    }

    internal static Texture2D FromDecoded(DecodedImage image)
    {
        var t = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, false);
        t.Adopt(image);
        return t;
    }

    private void Adopt(DecodedImage image)
    {
        _width = image.Width;
        _height = image.Height;
        _pixels = image.Pixels;
    }

    private byte[] TopDownBytes()
    {
        var src = RawPixels;
        var dst = new byte[src.Length];
        int stride = _width * 4;
        for (int row = 0; row < _height; row++)
            src.Slice(row * stride, stride).CopyTo(dst.AsSpan((_height - 1 - row) * stride, stride));
        return dst;
    }

    private int Index(int x, int y) => Wrap(y, _height) * _width + Wrap(x, _width);

    private int Wrap(int v, int size)
    {
        if ((uint)v < (uint)size) return v;
        switch (wrapMode)
        {
            case TextureWrapMode.Repeat:
                return ((v % size) + size) % size;
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = ((v % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }
            default:
                return Math.Clamp(v, 0, size - 1);
        }
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"The block ({x}, {y}, {w}x{h}) lies outside the {_width}x{_height} texture");
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 4)
            throw new ArgumentException($"Texture size {width}x{height} is not allowed");
    }
}

/// <summary>Pixels decoded from an image file, bottom row first.</summary>
internal readonly record struct DecodedImage(int Width, int Height, Color32[] Pixels);
