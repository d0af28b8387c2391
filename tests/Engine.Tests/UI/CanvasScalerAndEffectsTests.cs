/*
 * Checks how the scaler picks a canvas scale from the screen size, and how mesh effects add copies
 * to a graphic's mesh. The scaler works during a frame, while ForceUpdateCanvases brings layout
 * and meshes up to date without one, so the tests call what they need before reading.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerAndEffectsTests : UiFixture
{
    [Theory]
    // reference 1920x1080 on the 800x600 screen
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 800f / 1920f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 600f / 1080f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.48112522f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 800f / 1920f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 600f / 1080f)]
    public void Scale_with_screen_size_follows_the_reference_resolution(CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        Frames(1);
        Assert.Equal(expected, Canvas.scaleFactor, 4);
        Canvas.ForceUpdateCanvases();
        // The root grows in canvas units by what the scale takes away, so on screen it still
        // covers 800 by 600.
        Assert.Equal(800 / expected, Root.rect.width, 2);
        Assert.Equal(new Rect(0, 0, 800, 600), ScreenRect(Root));

        Screen.SetSize(1920, 1080);
        Frames(1);
        Assert.Equal(1f, Canvas.scaleFactor, 4);
    }

    [Fact]
    public void Shadow_and_outline_add_offset_copies_under_the_graphic()
    {
        var image = Add<Image>(Node("img", Root, size: new Vector2(10, 10)));
        image.color = Color.white;
        var shadow = image.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(2, -3);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(12, image.MeshIndices.Count);
        var first = image.MeshVertices[image.MeshIndices[0]];
        // The copy comes first in the indices and so is drawn beneath. The image's corner (-5, -5)
        // moved by (2, -3) gives (-3, -8).
        Assert.Equal(new Vector3(-3, -8, 0), first.position);
        Assert.Equal(new Color32(0, 0, 0, 128), first.color);
        Assert.Equal(new Color32(255, 255, 255, 255), image.MeshVertices[image.MeshIndices[6]].color);

        // Removed at once so that only the outline counts: four copies and the graphic itself, six
        // indices each.
        EngineObject.DestroyImmediate(shadow);
        image.gameObject.AddComponent<Outline>();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(5 * 6, image.MeshIndices.Count);
    }
}
