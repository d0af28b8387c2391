/*
 * Ties a component to its scene object and forwards name, tag, transform and component lookups to
 * it. Bind supplies that object; until then the forwarding members throw through the gameObject
 * property.
 */
namespace Engine;

/// <summary>A part of a scene object. Every component knows its object and the object's transform.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform transform => gameObject.transform;

    /// <summary>
    /// Hides the inherited name: the object's name is reached only through a reference typed as
    /// Component or a subclass.
    /// </summary>
    public new string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>
    /// Lets callers test for an object without the exception; Behaviour checks it before touching
    /// gameObject.
    /// </summary>
    internal bool IsBound => _gameObject is not null;

    internal void Bind(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>
    /// Reads the field, not the property, so an unattached component can still be printed.
    /// </summary>
    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}
