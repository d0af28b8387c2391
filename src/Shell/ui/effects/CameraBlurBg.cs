/*
 * Draws each camera image through a blur material that is made on first use and then kept, or
 * copies it unchanged while no shader is found.
 */
using Engine;

/// <summary>A radial blur over everything its camera draws ("GD/RadialBlur"), for backgrounds behind dialogs.</summary>
public sealed class CameraBlurBg : GameBehaviour, IImageEffect
{
    public Shader? SCShader;
    public Material? SCMaterial;
    public float SampleDist = 0.12f;
    public float SampleStrength = 3f;

    protected override void Start() => SCShader = Shader.Find("GD/RadialBlur");

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (SCShader == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        SCMaterial ??= new Material(SCShader) { name = "Radial blur" };
        // Sent on each render, so changes to the public fields show in the next image.
        SCMaterial.SetFloat("_fSampleDist", SampleDist);
        SCMaterial.SetFloat("_fSampleStrength", SampleStrength);
        Graphics.Blit(source, destination, SCMaterial);
    }

    protected override void OnDestroy()
    {
        if (SCMaterial != null) DestroyImmediate(SCMaterial);
    }
}
