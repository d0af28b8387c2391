namespace Engine.EventSystems;

/// <summary>Something that finds what a pointer ray hits; every enabled raycaster takes part in the event system's ray casts.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera pointer positions are seen through; null for an overlay.</summary>
    public abstract Camera? eventCamera { get; }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventSystem.AddRaycaster(this);
    }

    protected override void OnDisable()
    {
        EventSystem.RemoveRaycaster(this);
        base.OnDisable();
    }

    public override string ToString() => $"Name: {gameObject.name}\neventCamera: {eventCamera}";
}
