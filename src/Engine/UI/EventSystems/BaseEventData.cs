namespace Engine.EventSystems;

/// <summary>What every UI event carries: the event system that sent it, and whether a handler used it up.</summary>
public class BaseEventData
{
    private readonly EventSystem? _eventSystem;

    public BaseEventData(EventSystem? eventSystem) => _eventSystem = eventSystem;

    public bool used { get; private set; }

    public void Use() => used = true;

    public virtual void Reset() => used = false;

    public BaseInputModule? currentInputModule => _eventSystem?.currentInputModule;

    public GameObject? selectedObject
    {
        get => _eventSystem?.currentSelectedGameObject;
        set => _eventSystem?.SetSelectedGameObject(value, this);
    }
}
