namespace Engine.UI;

/// <summary>
/// A component that clips everything below its object to its rectangle on the screen, for drawing and for pointer
/// rays. Clipping is by the rectangle's screen-space bounding box.
/// </summary>
internal interface IClipper
{
    /// <summary>Whether the graphic on the clipper's own object is drawn.</summary>
    bool DrawsOwnGraphic { get; }

    /// <summary>The clip area in the clipper's local space.</summary>
    Rect LocalClip { get; }
}
