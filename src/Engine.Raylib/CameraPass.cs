using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws one camera: limits drawing to the camera's rectangle, clears it as the camera asks, loads the camera's view
/// and projection and draws the scene; afterwards restores the whole-window 2D set-up the rest of the frame uses.
/// </summary>
internal sealed class CameraPass
{
    private readonly SceneDrawer _scene;

    public CameraPass(SceneDrawer scene) => _scene = scene;

    /// <summary>Draws the camera into the window.</summary>
    public void Draw(Camera camera, long frame) =>
        Draw(camera, frame, RL.GetRenderWidth(), RL.GetRenderHeight(), (float)RL.GetRenderWidth() / Screen.width, (float)RL.GetRenderHeight() / Screen.height);

    /// <summary>Draws the camera into the render target being drawn (its <see cref="Camera.pixelRect"/> is in the target's pixels).</summary>
    public void Draw(Camera camera, long frame, int targetWidth, int targetHeight) => Draw(camera, frame, targetWidth, targetHeight, 1f, 1f);

    /// <summary>Draws the camera over the whole of the render target being drawn, whatever its rectangle.</summary>
    public void DrawWhole(Camera camera, long frame, int targetWidth, int targetHeight) =>
        Draw(camera, frame, targetWidth, targetHeight, 1f, 1f, new Rect(0, 0, targetWidth, targetHeight));

    private void Draw(Camera camera, long frame, int fbw, int fbh, float sx, float sy, Rect? area = null)
    {
        Rlgl.DrawRenderBatchActive();
        var px = area ?? camera.pixelRect;
        int x = (int)MathF.Round(px.x * sx), y = (int)MathF.Round(px.y * sy);
        int w = Math.Max(1, (int)MathF.Round(px.width * sx)), h = Math.Max(1, (int)MathF.Round(px.height * sy));

        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Clear(camera);

        var drawing = camera.BeginDraw();
        try
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Convert.ToRaylib(camera.projectionMatrix));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Convert.ToRaylib(camera.worldToCameraMatrix));
            Rlgl.EnableDepthTest();
            _scene.Draw(camera, frame);
        }
        finally
        {
            drawing.Dispose();
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, fbw, fbh);
        }
    }

    private static void Clear(Camera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = Convert.ToRaylib(camera.backgroundColor);
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // Clearing with the colour channels masked leaves the picture and resets depth only.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }
}
