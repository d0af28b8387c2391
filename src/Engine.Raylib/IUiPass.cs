namespace Engine.Raylib;

/// <summary>
/// Draws the user interface over the 3D picture. The renderer calls it once per frame after every camera has drawn
/// and before the immediate-mode GUI, with 2D drawing set up for the whole window (pixels, origin top-left, y down).
/// </summary>
public interface IUiPass
{
    void Draw(int screenWidth, int screenHeight);
}
