namespace Engine.Backend;

/// <summary>What draws a frame: the window backend implements it, and the host calls it at the end of every step.</summary>
public interface IFrameRenderer
{
    void RenderFrame(EngineHost host);
}
