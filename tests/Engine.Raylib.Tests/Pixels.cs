namespace Engine.Raylib.Tests;

/// <summary>Reading a window screenshot: the pixel a world point is drawn at, and colour checks with a tolerance.</summary>
internal static class Pixels
{
    /// <summary>The pixel of <paramref name="shot"/> where <paramref name="cam"/> shows <paramref name="world"/>.</summary>
    public static Color32 At(Texture2D shot, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return shot.GetPixel((int)p.x, (int)p.y);
    }

    /// <summary>Fails unless every channel of <paramref name="c"/> is within <paramref name="tolerance"/> of the expected colour's.</summary>
    public static void Near(Color expected, Color32 c, string what, int tolerance = 3)
    {
        Color32 e = expected;
        Assert.True(Math.Abs(e.r - c.r) <= tolerance && Math.Abs(e.g - c.g) <= tolerance && Math.Abs(e.b - c.b) <= tolerance, $"{what}: expected {e}, got {c}");
    }
}
