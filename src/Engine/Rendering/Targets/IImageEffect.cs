namespace Engine;

/// <summary>
/// A component on a camera's object that changes the camera's picture: each frame the camera is drawn into
/// <paramref name="source"/>, and the effect draws its result into <paramref name="destination"/> (usually with
/// <see cref="Graphics.Blit(Texture, RenderTexture, Material?, int)"/>). Several effects run in component order, each on
/// the result of the one before. Runs in the window only; headless nothing is drawn.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
