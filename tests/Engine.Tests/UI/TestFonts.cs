namespace Engine.Tests.UI;

/// <summary>
/// Fonts from the system's Debian packages: DejaVu Sans (fonts-dejavu-core) for Latin text and font 0 of WenQuanYi
/// Micro Hei (fonts-wqy-microhei, Apache-2.0), copied out of its collection at test time, for CJK and Latin together.
/// </summary>
public static class TestFonts
{
    public const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string MicroHeiPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly Lazy<byte[]> LatinBytes = new(() => Read(DejaVuPath, "fonts-dejavu-core"));
    private static readonly Lazy<byte[]> CjkBytes = new(() => TrueTypeCollection.Extract(Read(MicroHeiPath, "fonts-wqy-microhei"), 0));

    public static Font Latin() => new("DejaVuSans", LatinBytes.Value);
    public static Font Cjk() => new("WenQuanYiMicroHei", CjkBytes.Value);
    public static byte[] MicroHeiCollection() => Read(MicroHeiPath, "fonts-wqy-microhei");

    private static byte[] Read(string path, string package) =>
        File.Exists(path) ? File.ReadAllBytes(path)
            : throw new FileNotFoundException($"test font {path} is missing: install the Debian package {package}", path);
}
