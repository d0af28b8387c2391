using Engine;
using Engine.UI;

/// <summary>
/// An editing aid: outlines, in blue, every graphic of the scene that catches pointer input, so a developer can see
/// which areas take clicks. The outlines are debug lines through the frame they were drawn in.
/// </summary>
public sealed class UIRaycastTargetDetection : GameBehaviour
{
    public readonly Vector3[] worldCorners = new Vector3[4];
    private static readonly Color Outline = new(0f, 0f, 1f, 1f);

    protected override void LateUpdate()
    {
        foreach (var graphic in FindObjectsOfType<MaskableGraphic>())
        {
            if (!graphic.raycastTarget || !graphic.isActiveAndEnabled) continue;
            graphic.rectTransform.GetWorldCorners(worldCorners);
            for (int i = 0; i < 4; i++) DebugLines.Add(worldCorners[i], worldCorners[(i + 1) % 4], Outline);
        }
    }
}
