namespace Engine;

/// <summary>Where text (or a layout group's children) sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>What text does at the right edge of its rectangle: wrap onto a new line, or run on.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

/// <summary>What text does below its rectangle: lines that do not fit are dropped, or run on.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
