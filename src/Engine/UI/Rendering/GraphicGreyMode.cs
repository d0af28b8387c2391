namespace Engine.UI;

/// <summary>
/// Shows its graphic in grey: while enabled the graphic draws with the "UI/Grayscale" material at
/// <see cref="factor"/> (0 colour … 1 grey); disabled or removed, the graphic's own material comes back.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class GraphicGreyMode : EventSystems.UIBehaviour
{
    public const string ShaderName = "UI/Grayscale";
    public const string FactorProperty = "_Factor";

    [SerializeField] private float _factor = 1f;
    [NonSerialized] private Material? _grey;
    [NonSerialized] private Material? _own;
    [NonSerialized] private Graphic? _graphic;

    public float factor
    {
        get => _factor;
        set
        {
            _factor = Mathf.Clamp01(value);
            _grey?.SetFloat(FactorProperty, _factor);
            _graphic?.SetMaterialDirty();
        }
    }

    protected override void OnEnable()
    {
        _graphic = GetComponent<Graphic>();
        if (_graphic == null) return;
        _own = _graphic.material == Graphic.defaultGraphicMaterial ? null : _graphic.material;
        _grey ??= new Material(Shader.Find(ShaderName)!) { name = "Grey UI Material" };
        _grey.SetFloat(FactorProperty, _factor);
        _graphic.material = _grey;
    }

    protected override void OnDisable()
    {
        if (_graphic == null) return;
        _graphic.material = _own!;
        _graphic = null;
    }

    protected override void OnDestroy()
    {
        if (_grey != null) DestroyImmediate(_grey);
    }
}
