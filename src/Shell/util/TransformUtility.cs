using Engine;
using Engine.UI;

namespace CS;

/// <summary>Screen, rectangle and world conversions through the UI camera of the main canvas or the main scene camera.</summary>
public static class TransformUtility
{
    public static Camera? UGUICamera => MainCanvas.uiCamera;

    public static Camera? ScenceCamera => Camera.main;

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, float x, float y, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, x, y, UGUICamera, out localPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, float x, float y, Camera? cam, out Vector2 localPoint) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(x, y), cam, out localPoint);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, float x, float y, out Vector3 worldPoint) =>
        ScreenPointToWorldPointInRectangle(rect, x, y, UGUICamera, out worldPoint);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, float x, float y, Camera? cam, out Vector3 worldPoint) =>
        RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(x, y), cam, out worldPoint);

    /// <summary>The screen point of a world position through the main camera; zero without one.</summary>
    public static Vector3 WorldToScreenPoint(float x, float y, float z) => WorldToScreenPoint(x, y, z, ScenceCamera);

    public static Vector3 WorldToScreenPoint(float x, float y, float z, Camera? cam) =>
        cam != null ? cam.WorldToScreenPoint(new Vector3(x, y, z)) : Vector3.zero;
}
