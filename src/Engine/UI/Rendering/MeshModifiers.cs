using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A component that changes the mesh of the graphic on its object after the graphic has built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}

/// <summary>
/// Base of mesh effects (gradients, spacing, shadows …): it rebuilds its graphic when switched on or off, and is
/// handed the graphic's vertices each time the graphic rebuilds its mesh.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NonSerialized] private Graphic? _graphic;

    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? graphic => _graphic is not null && _graphic ? _graphic : _graphic = GetComponent<Graphic>();

    protected override void OnEnable()
    {
        base.OnEnable();
        graphic?.SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        graphic?.SetVerticesDirty();
        base.OnDisable();
    }

    public abstract void ModifyMesh(VertexHelper vh);
}
