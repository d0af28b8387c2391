namespace Engine;

/// <summary>Something above a graphic that decides whether a pointer ray at a screen point may reach it.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
