/*
 * Checks how Texture2D encodes, decodes and samples pixels. Textures are built in memory, passed
 * through PNG or JPG bytes and loaded into a second texture, or read outside their bounds under a
 * wrap mode. Rows count from the bottom in a texture but from the top in an image file.
 */
using Engine;

namespace Engine.Tests.Assets;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_the_bottom_row_first_orientation()
    {
        var tex = new Texture2D(3, 2);
        var colours = new Color32[6];
        // Gives six distinct colours whose channels all fit a byte: red runs from 0 to 200, green
        // from 255 down to 105.
        for (int i = 0; i < colours.Length; i++) colours[i] = new Color32((byte)(i * 40), (byte)(255 - i * 30), (byte)i, (byte)(100 + i));
        tex.SetPixels32(colours);
        tex.Apply();

        var png = tex.EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        // Starts at another size, so the check on 3 by 2 shows that LoadImage resizes.
        var back = new Texture2D(1, 1);
        int before = back.updateCount;
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(colours, back.GetPixels32());
        Assert.True(back.updateCount > before);

        // The first row of the file is the top of the image: pixel (0, 1) here.
        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Pixel (0, 1) has index 1 * 3 + 0 = 3 and red 120; an unflipped file would start with
        // colours[0], whose red is 0.
        Assert.Equal(colours[3].r, decoded.Data[0]);
    }

    [Fact]
    public void Bad_image_bytes_leave_the_texture_unchanged_and_log_an_error()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(1, 1, Color.red);
        var errors = LogCapture.Errors(() =>
        {
            // Begins with a correct PNG signature, so the failure comes from what follows it.
            Assert.False(tex.LoadImage(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }));
            Assert.False(tex.LoadImage(Array.Empty<byte>()));
        });
        Assert.Equal(2, errors.Count);
        Assert.Contains("LoadImage", errors[0]);
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.Equal(Color.red, tex.GetPixel(1, 1));
    }

    /// <summary>
    /// For width 4, Repeat takes 5 to 5 - 4 = 1 and -1 to 3. Mirror runs 0 1 2 3 3 2 1 0, so 5
    /// lands on 2.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 5, 3)]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, 5, 2)]
    public void Coordinates_outside_follow_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var tex = new Texture2D(4, 1) { wrapMode = mode };
        for (int i = 0; i < 4; i++) tex.SetPixel(i, 0, new Color(i / 4f, 0, 0, 1));
        Assert.Equal(tex.GetPixel(expectedX, 0), tex.GetPixel(x, 0));
    }

    [Fact]
    public void Jpg_encodes_and_decodes_to_the_same_size()
    {
        var tex = new Texture2D(8, 4);
        var back = new Texture2D(1, 1);
        // Only the size is compared, because JPG is lossy.
        Assert.True(back.LoadImage(tex.EncodeToJPG(90)));
        Assert.Equal((8, 4), (back.width, back.height));
    }
}
