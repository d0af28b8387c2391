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

    public string[] fontNames => new[] { name };
    public bool dynamic => true;
}
