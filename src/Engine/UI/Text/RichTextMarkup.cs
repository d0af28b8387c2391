/*
 * Turns a string into a flat list of TextElement values, one per character or recognised tag, each
 * carrying the style in force where it starts. Parse walks the string once, keeps the open styles
 * in local stacks and depth counters, and asks TryTag at each '<' when rich text is on. TryTag
 * leaves the attribute values to TryQuad, TryColor and TryNumber; when it refuses a tag, Parse
 * emits the '<' as an ordinary character and goes on behind it. The source ranges therefore join
 * without gaps and cover the whole text.
 */
using System.Globalization;

namespace Engine;

internal enum ElementKind : byte { Glyph, Space, Newline, Quad, Markup }

/// <summary>One piece of parsed text: a character (with the style in force) or a markup tag, and where it came from.</summary>
internal struct TextElement
{
    /// <summary>
    /// Index and length count UTF-16 units: a surrogate pair has length 2, and a tag spans from its
    /// '&lt;' through its '&gt;'.
    /// </summary>
    public int SourceIndex;
    public int SourceLength;
    public ElementKind Kind;
    /// <summary>
    /// Stays 0 for markup and quad elements, so check Kind before using it.
    /// </summary>
    public int Codepoint;
    public float Size;
    public bool Bold;
    public bool Italic;
    public Color32 Color;
    /// <summary>For a quad placeholder: its width as a multiple of its size.</summary>
    public float QuadAspect;
}

/// <summary>
/// Splits text into characters and markup. Tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt; (or #rrggbbaa, or a colour name),
/// &lt;size=n&gt;, &lt;material=n&gt; (kept as markup; one material per label), each closed by its end tag, and the
/// placeholder &lt;quad size=n width=w height=h x=.. y=.. material=.. /&gt;. A tag that does not parse stays as text.
/// </summary>
internal static class RichTextMarkup
{
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255), ["cyan"] = new(0, 255, 255, 255), ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["green"] = new(0, 128, 0, 255), ["grey"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255), ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255), ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255), ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255), ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    public static void Parse(string text, bool rich, float size, bool bold, bool italic, Color32 color, List<TextElement> into)
    {
        into.Clear();
        var sizes = new List<float>();
        var colors = new List<Color32>();
        // Depths rather than flags, so nested tags work: after two opening b tags and one closing
        // one the depth is 1 and the text stays bold.
        int boldDepth = 0, italicDepth = 0;
        for (int i = 0; i < text.Length;)
        {
            // The style is read before a tag at this position is applied, so a tag's own element
            // has the surrounding style and the new one starts with the next element.
            var e = new TextElement
            {
                SourceIndex = i,
                Size = sizes.Count > 0 ? sizes[^1] : size,
                Bold = bold || boldDepth > 0,
                Italic = italic || italicDepth > 0,
                Color = colors.Count > 0 ? colors[^1] : color,
            };
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int length, out var tag))
            {
                e.SourceLength = length;
                e.Kind = ElementKind.Markup;
                // Material tags have no case here: they are hidden as markup but change no style.
                switch (tag.Name)
                {
                    case "b": boldDepth++; break;
                    // A stray end tag must not take the depth below 0; from -1 the next opening
                    // tag would only reach 0 and have no effect.
                    case "/b": boldDepth = Math.Max(0, boldDepth - 1); break;
                    case "i": italicDepth++; break;
                    case "/i": italicDepth = Math.Max(0, italicDepth - 1); break;
                    case "color": colors.Add(tag.Color); break;
                    case "/color": if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                    case "size": sizes.Add(tag.Number); break;
                    case "/size": if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); break;
                    case "quad":
                        e.Kind = ElementKind.Quad;
                        // A quad with no size, or one that is not positive, takes the text size in
                        // force.
                        e.Size = tag.Number > 0f ? tag.Number : e.Size;
                        e.QuadAspect = tag.Aspect;
                        break;
                }
                into.Add(e);
                i += length;
                continue;
            }
            // A surrogate without its partner falls to the branch below and becomes an element of
            // its own, with the surrogate value as codepoint.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                e.Codepoint = char.ConvertToUtf32(c, text[i + 1]);
                e.SourceLength = 2;
            }
            else
            {
                e.Codepoint = c;
                e.SourceLength = 1;
            }
            // The newline test comes first because '\n' also counts as white space; a tab or '\r'
            // becomes a Space.
            e.Kind = c == '\n' ? ElementKind.Newline : char.IsWhiteSpace(c) || char.IsControl(c) ? ElementKind.Space : ElementKind.Glyph;
            into.Add(e);
            i += e.SourceLength;
        }
    }

    private struct Tag
    {
        public string Name;
        public Color32 Color;
        public float Number;
        public float Aspect;
    }

    private static bool TryTag(string s, int start, out int length, out Tag tag)
    {
        tag = default;
        length = 0;
        // The first '>' ends the tag, even one inside a quoted value.
        int end = s.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = s.AsSpan(start + 1, end - start - 1).Trim();
        length = end - start + 1;
        // Tags without a value must match the whole trimmed body, ignoring case.
        switch (body.ToString().ToLowerInvariant())
        {
            case "b": case "/b": case "i": case "/i": case "/color": case "/size": case "/material":
                tag.Name = body.ToString().ToLowerInvariant();
                return true;
        }
        if (body.Length > 1 && body[^1] == '/') body = body[..^1].TrimEnd();
        int eq = body.IndexOf('=');
        int sp = body.IndexOfAny(' ', '\t');
        // The name ends at the first blank or '=', whichever comes first: "quad size=20" has the
        // blank at 4 and '=' at 9, giving "quad", while "color=red" gives "color".
        string name = (eq < 0 || (sp >= 0 && sp < eq) ? body[..(sp < 0 ? body.Length : sp)] : body[..eq]).ToString().ToLowerInvariant();
        switch (name)
        {
            case "color" when eq > 0 && TryColor(Unquote(body[(eq + 1)..]), out var color):
                tag.Name = "color";
                tag.Color = color;
                return true;
            case "size" when eq > 0 && TryNumber(Unquote(body[(eq + 1)..]), out float size) && size > 0f:
                tag.Name = "size";
                tag.Number = size;
                return true;
            // The value must be a number for the tag to be accepted, but it is not kept.
            case "material" when eq > 0 && TryNumber(Unquote(body[(eq + 1)..]), out _):
                tag.Name = "material";
                return true;
            case "quad":
                return TryQuad(body[4..], ref tag);
        }
        return false;
    }

    private static bool TryQuad(ReadOnlySpan<char> attrs, ref Tag tag)
    {
        float size = 0f, w = 1f, h = 1f;
        // Splitting at blanks means an attribute cannot have blanks around its '='; "size = 20"
        // yields a part without '=' and the whole tag stays text.
        foreach (var part in attrs.ToString().Split(' ', '\t'))
        {
            if (part.Length == 0) continue;
            int eq = part.IndexOf('=');
            if (eq <= 0 || !TryNumber(Unquote(part.AsSpan(eq + 1)), out float v)) return false;
            switch (part[..eq].ToLowerInvariant())
            {
                case "size": size = v; break;
                case "width": w = v; break;
                case "height": h = v; break;
                // Accepted so that the tag parses, but the values are dropped; they must still be
                // numbers.
                case "x": case "y": case "material": break;
                default: return false;
            }
        }
        tag.Name = "quad";
        tag.Number = size;
        // Width 40 and height 20 give 2; a height that is not positive gives 1 instead of a
        // division by zero.
        tag.Aspect = h > 0f ? w / h : 1f;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // The length check keeps a lone quote character from counting as both the opening and the
        // closing quote.
        return v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
    }

    /// <summary>
    /// The invariant culture makes "1.5" parse alike whatever the user's locale.
    /// </summary>
    private static bool TryNumber(ReadOnlySpan<char> v, out float value) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    internal static bool TryColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
            // Six digits get an opaque alpha: FF8000 becomes FF8000FF, which unpacks to 255, 128,
            // 0, 255.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        return Names.TryGetValue(v.ToString(), out color);
    }
}
