namespace Engine.Backend;

/// <summary>
/// The data a backend uploads or plays: texture pixels, audio samples and the glyphs fonts ask to have rasterised.
/// The spans are views of what the engine holds; a backend copies from them and never writes to them.
/// </summary>
public static class AssetData
{
    extension(Texture2D texture)
    {
        /// <summary>The pixels, bottom row first, 4 bytes per pixel (RGBA); re-read when <see cref="Texture.updateCount"/> moves.</summary>
        public ReadOnlySpan<byte> RawPixels => texture.RawPixels;
    }

    extension(AudioClip clip)
    {
        /// <summary>The samples, interleaved by channel, −1…1.</summary>
        public ReadOnlySpan<float> Data => clip.Data;
    }

    extension(FontTexture texture)
    {
        /// <summary>The font's file as a standalone TrueType font, for the rasteriser.</summary>
        public byte[] FontData => texture.FontData;

        /// <summary>The glyphs placed since the last call, for the backend to rasterise into their slots.</summary>
        public IReadOnlyList<GlyphRequest> TakePending() => texture.TakePending();
    }

    extension(FontTexture)
    {
        /// <summary>Extra width a synthesised bold glyph gets at a raster pixel height, in pixels.</summary>
        public static int BoldPixels(int pixelHeight) => FontTexture.BoldPixels(pixelHeight);
    }
}
