using Engine;

namespace Bundler;

/// <summary>
/// The game font, one standalone TrueType file that draws Chinese and Latin text: font 0 of WenQuanYi Micro Hei
/// (Debian fonts-wqy-microhei, Apache-2.0) copied out of its collection; without that package, DejaVu Sans (Debian
/// fonts-dejavu-core), which draws Latin text only. It ships twice: in the interface font bundle for the game's
/// templates, and as the built-in resource "UI/Font" that the start-up message box and loading panel draw with
/// before any bundle is open.
/// </summary>
public static class GameFont
{
    public const string Name = "GameFont";
    public const string MicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static void Write(ArtFolder art)
    {
        byte[] font = Load();
        art.Write(ArtFolder.Fonts, Name + ".TTF", font);
        art.Write(ArtFolder.BuiltIn, "Font.ttf", font);
    }

    private static byte[] Load()
    {
        if (File.Exists(MicroHei)) return TrueTypeCollection.Extract(File.ReadAllBytes(MicroHei), 0);
        if (File.Exists(DejaVuSans))
        {
            Console.Error.WriteLine($"Bundler: warning: {MicroHei} not found (Debian fonts-wqy-microhei); the game font is DejaVu Sans and Chinese text will not draw");
            return File.ReadAllBytes(DejaVuSans);
        }
        throw new FileNotFoundException($"no game font: install Debian's fonts-wqy-microhei (Chinese and Latin) or fonts-dejavu-core (Latin only); looked for {MicroHei} and {DejaVuSans}");
    }
}
