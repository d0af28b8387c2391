using Engine;
using Engine.UI;

/// <summary>
/// Blurs its raw image once when enabled: the picture is copied into a target of its own size, blurred
/// <see cref="iteration"/> times at a size reduced by <see cref="downSample"/> halvings, and shown. Only the target
/// it made is ever destroyed, never the texture the image had (which may be a cached or shared asset).
/// </summary>
public sealed class RawImageGaussianBlur : GameBehaviour
{
    public float BlurRadius = 1f;
    public int downSample = 2;
    public int iteration = 2;
    public RawImage? rawImage;
    public Material? _Material;
    private RenderTexture? _made;

    protected override void OnEnable()
    {
        rawImage ??= GetComponent<RawImage>();
        if (rawImage?.texture is not { } source) return;
        int w = source.width, h = source.height;
        _Material = rawImage.material;
        var blur = _Material.shader?.name == "Effects/GaussianBlur" ? _Material : new Material(Shader.Find("Effects/GaussianBlur")!);
        var target = new RenderTexture(w, h);
        Graphics.Blit(source, target);
        int sw = Math.Max(1, w >> downSample), sh = Math.Max(1, h >> downSample);
        var a = RenderTexture.GetTemporary(sw, sh);
        var b = RenderTexture.GetTemporary(sw, sh);
        Graphics.Blit(target, a);
        for (int i = 0; i < iteration; i++)
        {
            blur.SetFloat("_BlurRadius", BlurRadius);
            Graphics.Blit(a, b, blur);
            Graphics.Blit(b, a, blur);
        }
        Graphics.Blit(a, target);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        if (!ReferenceEquals(blur, _Material)) DestroyImmediate(blur);
        // The target made before (the source, when it blurs its own picture again) is copied by now.
        if (_made != null) DestroyImmediate(_made);
        _made = target;
        rawImage.texture = target;
    }

    protected override void OnDestroy()
    {
        if (_made != null) DestroyImmediate(_made);
    }
}
