using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>What text layout and drawing keep per font: its metrics and its glyph texture. Made once per font.</summary>
internal sealed class FontFace
{
    /// <summary>Faces by font; a font whose bytes are no usable font maps to null, so its failure is logged once.</summary>
    private static readonly ConditionalWeakTable<Font, FontFace?> Faces = new();

    private FontFace(Font font, TrueTypeFace metrics)
    {
        Font = font;
        Metrics = metrics;
        Texture = new FontTexture(this);
    }

    public Font Font { get; }
    public TrueTypeFace Metrics { get; }
    public FontTexture Texture { get; }

    /// <summary>The face of <paramref name="font"/>, or null when it has none.</summary>
    public static FontFace? Of(Font? font)
    {
        if (font is null || !font) return null;
        if (Faces.TryGetValue(font, out var face)) return face;
        try { face = new FontFace(font, TrueTypeFace.Parse(font.data)); }
        catch (InvalidDataException e)
        {
            Debug.LogError($"Font '{font.name}' cannot be used for text: {e.Message}");
        }
        Faces.AddOrUpdate(font, face);
        return face;
    }
}
