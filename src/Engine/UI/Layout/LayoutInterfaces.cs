namespace Engine.UI;

/// <summary>Something that reports how big a UI element wants to be (a text, an image, a layout group).</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes; runs for children before their parents.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Computes the vertical sizes, after every horizontal size has been set.</summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority answers; negative sizes do not count.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rectangles during layout: its children's (a group) or its own (a fitter).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes the children of its object.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that a layout group above leaves alone when it says so.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
