namespace Engine;

/// <summary>How a text generator lays out one text.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Screen pixels per layout unit; glyphs are drawn at font size times this.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>The size of the rectangle the text is laid out in.</summary>
    public Vector2 generationExtents;
    /// <summary>The rectangle's pivot: the layout's origin lies at this fraction of the extents.</summary>
    public Vector2 pivot;
    public bool generateOutOfBounds;
}

/// <summary>Where one character of the source text sits: the cursor position (left edge, line top) and its advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>One laid-out line: its first character, its height, the y of its top and the gap above it.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
