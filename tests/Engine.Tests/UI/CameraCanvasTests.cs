/*
 * Checks a canvas drawn through a camera, for both orthographic and perspective views. After one
 * frame the canvas has been placed and sized to fill the camera's view, and screen points, draw
 * vertices and clicks must then use the same pixel coordinates as on an overlay canvas. The button
 * is the common measure: its lower left corner lies at pixel (200, 100) and it is 100 by 50 in
 * size.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class CameraCanvasTests : EventFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_canvas_seen_by_a_ui_camera_fills_its_view_and_maps_screen_points_like_an_overlay(bool orthographic)
    {
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.orthographic = orthographic;
        // Away from the origin, so that mixing up world and screen positions would show.
        cam.transform.position = new Vector3(100, 0, -50);
        var canvas = new GameObject("CameraCanvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 20;
        canvas.sortingOrder = 1;
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var rt = Node("button", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(100, 50), new Vector2(200, 100), Vector2.zero);
        int clicks = 0;
        rt.gameObject.AddComponent<Image>().gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Frames(1);

        // The canvas stands in front of the camera, and its corners are where the camera sees the screen's corners.
        Assert.Equal(20, Vector3.Distance(canvas.transform.position, cam.transform.position), 3);
        var corners = new Vector3[4];
        ((RectTransform)canvas.transform).GetWorldCorners(corners);
        var lowerLeft = cam.WorldToScreenPoint(corners[0]);
        var upperRight = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(0, lowerLeft.x, 1);
        Assert.Equal(0, lowerLeft.y, 1);
        Assert.Equal(800, upperRight.x, 1);
        Assert.Equal(600, upperRight.y, 1);

        // The point (250, 110) less the button's corner at (200, 100) gives (50, 10), as its pivot
        // is the lower left.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(250, 110), cam, out var local));
        Assert.Equal(50, local.x, 2);
        Assert.Equal(10, local.y, 2);
        var list = new UIDrawList();
        list.Build();
        // The draw list holds screen pixels even though the canvas stands in the world.
        var v = list.Vertices[0];
        Assert.Equal(200, v.x, 2);
        Assert.Equal(100, v.y, 2);

        Click(250, 110);
        Assert.Equal(1, clicks);
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(250, 110) }, results);
        // The raycaster reports the canvas's camera, which handlers need to turn pointer positions
        // into local ones.
        Assert.Same(cam, results[0].module!.eventCamera);
    }
}
