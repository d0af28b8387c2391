namespace Engine;

/// <summary>A TrueType or OpenType font kept as its file bytes; text layout reads its metrics from them.</summary>
public sealed class Font : EngineObject
{
    public Font() : this("", Array.Empty<byte>()) { }

    public Font(string name, byte[] data)
    {
        this.name = name;
        this.data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The font file's bytes (do not change them).</summary>
    public byte[] data { get; }

    /// <summary>Raised when a font's glyph texture changed size or was cleared: texts using it must lay out again.</summary>
    public static event Action<Font>? textureRebuilt;

    internal static void RaiseTextureRebuilt(Font font) => textureRebuilt?.Invoke(font);
}
