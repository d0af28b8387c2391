namespace Engine;

/// <summary>
/// Where a line may break between two visible characters. Latin words stay whole; CJK text may break between any two
/// characters except before closing punctuation and after opening punctuation (the usual CJK line-start and line-end
/// rules). Spaces are break points of their own and are handled by the layout.
/// </summary>
internal static class LineBreaking
{
    private const string NoLineStart = "!%),.:;?]}¢°’”†‡›℃∶、。〃〆〕〗〞﹚﹜！％），．：；？］｝～ー々〻ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ・」』】〉》〙〛…‥—";
    private const string NoLineEnd = "$([{£¥‘“〈《「『【〔〖〝﹙﹛＄（［｛￡￥〘〚";

    public static bool CanBreakBetween(int before, int after)
    {
        if (!IsCjk(before) && !IsCjk(after)) return false;
        if (after <= 0xFFFF && NoLineStart.Contains((char)after)) return false;
        return before > 0xFFFF || !NoLineEnd.Contains((char)before);
    }

    public static bool IsCjk(int cp) =>
        cp is >= 0x1100 and <= 0x11FF
            or >= 0x2E80 and <= 0x9FFF
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;
}
