/*
 * Paints the build's textures by calling a colour function once per pixel, encodes them as PNG and
 * hands them to an ArtFolder. Write drives this: for each picture it passes a size and a pixel
 * function to Paint, which fills a row-major array. The pixel functions depend on nothing that
 * changes between runs, and they treat y = 0 as the bottom row. Several have the picture's size
 * built into their numbers, so a size in Write can't change alone. The Sprites table feeds both
 * Sheet, which paints the interface sheet, and AtlasJson, which describes it, and so keeps the two
 * in step.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Bundler;

/// <summary>
/// Procedural textures: concrete floor tiles, belt rubber, brushed metal, wall panels, crate planks, hazard stripes,
/// the start-up background, and the interface sheet with its sprites (button, panel, coin, two flags).
/// </summary>
public static class Pictures
{
    /// <summary>Sprites of the interface sheet "ui_common": name, rectangle in the sheet, nine-slice border.</summary>
    public static readonly (string name, RectInt rect, int border)[] Sprites =
    {
        ("button", new RectInt(0, 0, 64, 64), 16),
        ("panel", new RectInt(64, 0, 64, 64), 20),
        ("coin", new RectInt(128, 0, 64, 64), 0),
        ("flag_zh", new RectInt(0, 64, 96, 64), 0),
        ("flag_en", new RectInt(96, 64, 96, 64), 0),
    };

    /// <summary>
    /// Names the sheet's PNG in Write and fills the "texture" field in AtlasJson, so the atlas
    /// document always refers to the picture written beside it.
    /// </summary>
    public const string SheetName = "ui_common";
    public const string AtlasName = "Common";

    public static void Write(ArtFolder art)
    {
        art.Write(ArtFolder.Textures, "floor_tiles.png", Paint(256, 256, FloorTiles));
        art.Write(ArtFolder.Textures, "belt_rubber.png", Paint(64, 64, BeltRubber));
        art.Write(ArtFolder.Textures, "metal_plate.png", Paint(128, 128, MetalPlate));
        art.Write(ArtFolder.Textures, "wall_panels.png", Paint(128, 128, WallPanels));
        art.Write(ArtFolder.Textures, "crate_wood.png", Paint(64, 64, CrateWood));
        art.Write(ArtFolder.Textures, "hazard_stripes.png", Paint(64, 64, Hazard));
        // The sheet must be large enough for the rectangles in Sprites, which reach x = 192 and y
        // = 128; a sprite placed beyond 256 by 128 would be cut off.
        art.Write(ArtFolder.Textures, SheetName + ".png", Paint(256, 128, Sheet));
        art.Write(ArtFolder.Atlases, AtlasName + ".spriteatlas", AtlasJson());
        art.Write(ArtFolder.BuiltIn, "InitializeBackground.png", Paint(320, 180, StartupBackground));
        foreach (var (name, icon) in ShopIcons) art.Write(ArtFolder.Textures, name + ".png", Paint(64, 64, icon));
    }

    /// <summary>The shop's icons, stored one texture each: the game packs them into one sheet when the shop opens.</summary>
    public static readonly (string name, Func<int, int, Color> pixel)[] ShopIcons =
    [
        ("shop_coins_small", (x, y) => CoinStack(x, y, 2)),
        ("shop_coins_large", (x, y) => CoinStack(x, y, 4)),
        ("shop_bundle", Bundle),
        ("shop_ticket", Ticket),
        ("shop_crate", PartsCrate),
        ("shop_coins_huge", (x, y) => CoinStack(x, y, 5)),
        ("shop_chest", Chest),
    ];

    /// <summary>A stack of coins seen from the side, <paramref name="count"/> high, with a coin face on top.</summary>
    private static Color CoinStack(int x, int y, int count)
    {
        var gold = new Color(0.98f, 0.78f, 0.2f);
        int slab = 9, bottom = 6;
        // Slabs are nine rows high, and the two lowest rows of each are darker, which draws the
        // line between coins.
        if (x >= 10 && x < 54 && y >= bottom && y < bottom + slab * count)
            return (y - bottom) % slab < 2 ? Shade(gold, 0.7f) : Shade(gold, 0.95f);
        // The top face is an ellipse centred 4 rows above the stack with a half-height of 8, so
        // the slab test above hides its lowest part. With count 5 the stack ends at 51, the centre
        // is 55 and the face reaches row 63, the last of a 64-pixel icon; a higher stack would be
        // clipped.
        float dx = (x - 32f) / 22f, dy = (y - (bottom + slab * count + 4f)) / 8f;
        if (dx * dx + dy * dy <= 1f) return Shade(gold, 1.08f);
        return Color.clear;
    }

    private static Color Bundle(int x, int y)
    {
        var box = new Color(0.55f, 0.3f, 0.75f);
        bool inside = x >= 8 && x < 56 && y >= 6 && y < 46;
        bool ribbon = Math.Abs(x - 32) < 4 || Math.Abs(y - 26) < 4;
        // The double Math.Abs mirrors one bump into two loops, centred on x = 24 and x = 40:
        // columns 19 to 29 and 35 to 45, just above the box.
        bool bow = y >= 46 && y < 58 && Math.Abs(Math.Abs(x - 32) - 8) < 6;
        if (inside) return ribbon ? new Color(1f, 0.85f, 0.25f) : Shade(box, 0.9f + 0.1f * y / 46f);
        return bow ? new Color(1f, 0.85f, 0.25f) : Color.clear;
    }

    /// <summary>A wooden crate with cross planks, a cog painted on its side.</summary>
    private static Color PartsCrate(int x, int y)
    {
        if (x < 8 || x >= 56 || y < 6 || y >= 54) return Color.clear;
        var wood = new Color(0.72f, 0.5f, 0.28f);
        bool frame = x < 13 || x >= 51 || y < 11 || y >= 49;
        if (frame) return Shade(wood, 0.7f);
        float dx = x - 32f, dy = y - 30f, r = MathF.Sqrt(dx * dx + dy * dy);
        // The absolute sine of four times the angle peaks eight times per turn, giving eight
        // teeth. They show only between radius 10 and 13, outside the solid ring; within radius 4
        // the wood shows through as the hub.
        bool tooth = r < 13f && MathF.Abs(MathF.Sin(MathF.Atan2(dy, dx) * 4f)) > 0.6f;
        if ((r < 10f && r > 4f) || (tooth && r >= 10f)) return new Color(0.55f, 0.58f, 0.62f);
        return Shade(wood, 0.92f + 0.08f * ((x / 6) % 2));
    }

    /// <summary>A treasure chest: a dark wooden body and lid with gold bands and a lock.</summary>
    private static Color Chest(int x, int y)
    {
        var wood = new Color(0.45f, 0.25f, 0.12f);
        var gold = new Color(1f, 0.82f, 0.25f);
        bool body = x >= 6 && x < 58 && y >= 6 && y < 36;
        // The lid is the upper half of an ellipse centred on the body's top edge, 26 wide and 20
        // high from its centre, so it peaks at row 56.
        float lx = (x - 32f) / 26f, ly = (y - 36f) / 20f;
        bool lid = y >= 36 && lx * lx + ly * ly <= 1f;
        if (!body && !lid) return Color.clear;
        bool band = Math.Abs(x - 16) < 3 || Math.Abs(x - 48) < 3 || Math.Abs(y - 36) < 2;
        bool lockPlate = Math.Abs(x - 32) < 5 && y >= 26 && y < 40;
        // Gold wins over wood, and the keyhole is a dark slot inside the lock plate: columns 31 to
        // 33, rows 26 to 31.
        if (band || lockPlate) return lockPlate && Math.Abs(x - 32) < 2 && y < 32 ? Shade(gold, 0.4f) : gold;
        return Shade(wood, 0.9f + 0.2f * y / 56f);
    }

    private static Color Ticket(int x, int y)
    {
        bool body = x >= 4 && x < 60 && y >= 14 && y < 50;
        // nx is the distance to the nearer side edge, 0 at both x = 4 and x = 59, so one circle
        // test of radius 6 cuts a half-round notch into both sides at mid-height.
        float nx = Math.Min(x - 4, 59 - x), ny = y - 32;
        bool notch = nx < 6 && ny * ny + (nx - 0) * (nx - 0) < 36;
        if (!body || notch) return Color.clear;
        bool perforation = Math.Abs(x - 44) < 1 && y % 6 < 3;
        return perforation ? new Color(0.9f, 0.9f, 0.9f) : new Color(0.2f, 0.7f, 0.9f);
    }

    /// <summary>
    /// Calls the function row by row from y = 0 and stores pixel (x, y) at y * w + x, the order
    /// SetPixels is given.
    /// </summary>
    private static byte[] Paint(int w, int h, Func<int, int, Color> pixel)
    {
        var tex = new Texture2D(w, h);
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) pixels[y * w + x] = pixel(x, y);
        tex.SetPixels(pixels);
        return tex.EncodeToPNG();
    }

    /// <summary>A repeatable pseudo-random value in [0, 1) for a grid point.</summary>
    private static float Hash(int x, int y, int seed = 0)
    {
        // The products are expected to wrap around in 32 bits, so this relies on unchecked
        // arithmetic. Callers pass different seeds, 1 to 7, to keep their patterns apart.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeps 24 bits because a float holds any 24-bit integer exactly; the largest result is
        // therefore just below 1 and can't round up to it.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>
    /// Factors above 1 brighten, with each channel capped at 1; alpha is left as it was.
    /// </summary>
    private static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    private static Color FloorTiles(int x, int y)
    {
        const int tile = 64;
        int tx = x / tile, ty = y / tile, lx = x % tile, ly = y % tile;
        // Grout lies only on the low edges of a tile, so joints stay two pixels wide where the
        // texture repeats.
        bool grout = lx < 2 || ly < 2;
        var concrete = new Color(0.56f, 0.57f, 0.55f);
        if (grout) return Shade(concrete, 0.62f);
        // Hashing the tile's index gives one tone for the whole tile, while the speck below varies
        // per pixel. Their product runs from about 0.86 to 1.08.
        float tileTone = 0.92f + 0.12f * Hash(tx, ty, 1);
        float speck = 0.94f + 0.1f * Hash(x, y, 2);
        return Shade(concrete, tileTone * speck);
    }

    private static Color BeltRubber(int x, int y)
    {
        var rubber = new Color(0.16f, 0.16f, 0.18f);
        // Ridges are three rows high every 16 rows; 64 is a multiple of 16, so the spacing carries
        // on across a repeat.
        return (y % 16) < 3 ? Shade(rubber, 1.6f) : Shade(rubber, 0.95f + 0.1f * Hash(x, y, 3));
    }

    private static Color MetalPlate(int x, int y)
    {
        var steel = new Color(0.62f, 0.64f, 0.68f);
        // The first hash ignores x, so a whole row shares it and reads as a horizontal brush
        // stroke; the second adds fine noise per pixel.
        float brushed = 0.93f + 0.07f * Hash(0, y, 4) + 0.03f * Hash(x, y, 5);
        int dx = x % 64 - 8, dy = y % 64 - 8;
        bool rivet = dx * dx + dy * dy < 10;
        return rivet ? Shade(steel, 1.25f) : Shade(steel, brushed);
    }

    private static Color WallPanels(int x, int y)
    {
        var paint = new Color(0.74f, 0.72f, 0.66f);
        // Seams are tested before the stripe, so they cut through it.
        bool seam = x % 64 < 2 || y % 128 < 2;
        bool stripe = y >= 14 && y < 20;
        if (seam) return Shade(paint, 0.7f);
        if (stripe) return new Color(0.2f, 0.45f, 0.62f);
        return Shade(paint, 0.96f + 0.06f * Hash(x / 4, y / 4, 6));
    }

    private static Color CrateWood(int x, int y)
    {
        var wood = new Color(0.66f, 0.47f, 0.27f);
        bool frame = x < 5 || x > 58 || y < 5 || y > 58 || Math.Abs(x - y) < 4;
        // Each 16-row plank shifts the sine's phase by its own hash, so the grain doesn't line up
        // from one plank to the next.
        float grain = 0.9f + 0.12f * MathF.Sin(x * 0.9f + 3f * Hash(0, y / 16, 7));
        return frame ? Shade(wood, 0.72f) : Shade(wood, grain * ((y / 16) % 2 == 0 ? 1f : 0.93f));
    }

    /// <summary>
    /// Bands run diagonally because x + y is constant along them. The pattern repeats every 32
    /// pixels, which divides 64, so it tiles without a break.
    /// </summary>
    private static Color Hazard(int x, int y) =>
        ((x + y) / 16) % 2 == 0 ? new Color(0.95f, 0.78f, 0.1f) : new Color(0.1f, 0.1f, 0.1f);

    private static Color StartupBackground(int x, int y)
    {
        // Divides by the last row of a 180-row picture, so t runs from 0 at the bottom to 1 at the
        // top.
        float t = y / 179f;
        var sky = Color.Lerp(new Color(0.98f, 0.72f, 0.45f), new Color(0.22f, 0.33f, 0.55f), t);
        // A factory skyline: a long hall, a saw-tooth roof and three chimneys.
        int roof = 52 + (x % 40 < 20 ? x % 40 : 40 - x % 40) / 2;
        // The roof line rises from 52 to 62 and falls back every 40 columns; at x = 60, for
        // instance, x % 40 is 20 and the roof is 62.
        bool hall = x > 30 && x < 290 && y < roof;
        bool chimney = y < 110 && (Math.Abs(x - 80) < 6 || Math.Abs(x - 150) < 6 || Math.Abs(x - 230) < 5);
        bool window = hall && y > 20 && y < 34 && x % 20 > 6 && x % 20 < 14;
        // Windows lie inside the hall, so they must be tested before the dark silhouette.
        if (window) return new Color(1f, 0.86f, 0.45f);
        if (hall || chimney) return new Color(0.12f, 0.13f, 0.17f);
        return sky;
    }

    private static Color Sheet(int x, int y)
    {
        // The first rectangle holding the pixel wins, and its painter gets coordinates relative to
        // that rectangle. A name in Sprites without a case in the switch leaves its area
        // transparent instead of failing.
        foreach (var (name, r, _) in Sprites)
        {
            if (!r.Contains(x, y)) continue;
            int lx = x - r.x, ly = y - r.y;
            return name switch
            {
                "button" => Rounded(lx, ly, r.width, r.height, 14, new Color(1f, 1f, 1f), 0.86f),
                "panel" => Rounded(lx, ly, r.width, r.height, 18, new Color(1f, 1f, 1f, 0.92f), 0.95f),
                "coin" => Coin(lx, ly),
                "flag_zh" => FlagZh(lx, ly),
                "flag_en" => FlagEn(lx, ly, r.width, r.height),
                _ => Color.clear,
            };
        }
        return Color.clear;
    }

    /// <summary>A white rounded rectangle, a little darker towards the bottom, so tinting gives it depth.</summary>
    private static Color Rounded(int x, int y, int w, int h, int radius, Color face, float bottomShade)
    {
        // Clamping finds the nearest point of an inner rectangle, inset by the radius; the
        // distance to it rounds the corners. The radius must satisfy 2 * radius <= w - 1, and
        // likewise for h, or Math.Clamp throws.
        int cx = Math.Clamp(x, radius, w - 1 - radius), cy = Math.Clamp(y, radius, h - 1 - radius);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        if (d > radius) return Color.clear;
        // Fades the last pixel of the edge. With radius 14, pixel (5, 4) is about 13.45 from (14,
        // 14) and gets alpha 0.55, while the outermost column has distance 14 and alpha 0.
        float alpha = Math.Clamp(radius - d, 0f, 1f);
        float k = bottomShade + (1f - bottomShade) * y / (h - 1f);
        var c = Shade(face, k);
        return new Color(c.r, c.g, c.b, face.a * alpha);
    }

    private static Color Coin(int x, int y)
    {
        // 31.5 is the middle of 64 pixels, which keeps the coin symmetric.
        float dx = x - 31.5f, dy = y - 31.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 30) return Color.clear;
        var gold = new Color(0.98f, 0.78f, 0.2f);
        if (d > 26) return Shade(gold, 0.78f);
        if (d > 19 && d < 22) return Shade(gold, 0.85f);
        return Shade(gold, 1f + 0.1f * (dy / 30f));
    }

    private static Color FlagZh(int x, int y)
    {
        var red = new Color(0.87f, 0.16f, 0.13f);
        float dx = x - 20, dy = y - 44;
        // Joins a diamond with an upright and a level bar that stick out of it, making a
        // four-pointed star.
        bool star = MathF.Abs(dx) + MathF.Abs(dy) < 9 || (MathF.Abs(dx) < 2.5f && MathF.Abs(dy) < 12) || (MathF.Abs(dy) < 2.5f && MathF.Abs(dx) < 12);
        return star ? new Color(1f, 0.87f, 0f) : red;
    }

    private static Color FlagEn(int x, int y, int w, int h)
    {
        var blue = new Color(0.0f, 0.14f, 0.49f);
        bool whiteCross = Math.Abs(x - w / 2) < 9 || Math.Abs(y - h / 2) < 9;
        bool redCross = Math.Abs(x - w / 2) < 5 || Math.Abs(y - h / 2) < 5;
        // Scaling x by h / w makes each diagonal run from corner to corner; the distance is
        // measured vertically.
        float diag = MathF.Abs(x * (h / (float)w) - y), anti = MathF.Abs(x * (h / (float)w) - (h - y));
        // The order stacks the layers: red over white over blue, leaving four white pixels on each
        // side of the red cross.
        if (redCross) return new Color(0.8f, 0.07f, 0.18f);
        if (whiteCross || diag < 4 || anti < 4) return Color.white;
        return blue;
    }

    private static string AtlasJson()
    {
        var sb = new StringBuilder("{ \"sprites\": [\n");
        for (int i = 0; i < Sprites.Length; i++)
        {
            var (name, r, b) = Sprites[i];
            // Names go in unescaped, so a sprite name must not contain quotes or backslashes. The
            // single border value is used for all four sides.
            sb.Append(CultureInfo.InvariantCulture,
                $"  {{ \"name\": \"{name}\", \"texture\": \"{SheetName}\", \"rect\": [{r.x}, {r.y}, {r.width}, {r.height}], \"pivot\": [0.5, 0.5], \"border\": [{b}, {b}, {b}, {b}], \"pixelsPerUnit\": 100 }}");
            // JSON allows no comma after the last element.
            sb.Append(i + 1 < Sprites.Length ? ",\n" : "\n");
        }
        return sb.Append("] }\n").ToString();
    }
}

/// <summary>A rectangle of whole pixels.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    /// <summary>
    /// The right and top edges are excluded, so neighbouring rectangles share no pixel: x = 64
    /// belongs to "panel", not "button".
    /// </summary>
    public bool Contains(int px, int py) => px >= x && px < x + width && py >= y && py < y + height;
}
