namespace Engine.EventSystems;

/// <summary>
/// Base of the UI components. Besides the usual life cycle it hears about changes of its rectangle's size, of its
/// parent chain, of its children and of the canvas groups above it.
/// </summary>
public abstract class UIBehaviour : GameBehaviour
{
    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnTransformChildrenChanged() { }
    protected virtual void OnCanvasGroupChanged() { }

    internal void NotifyDimensionsChange() => OnRectTransformDimensionsChange();
    internal void NotifyParentChanged() => OnTransformParentChanged();
    internal void NotifyChildrenChanged() => OnTransformChildrenChanged();
    internal void NotifyCanvasGroupChanged() => OnCanvasGroupChanged();
}
