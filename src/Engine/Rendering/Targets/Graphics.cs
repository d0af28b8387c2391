namespace Engine;

/// <summary>Drawing from one texture into a render texture, plainly or through an image material (see <see cref="BlitPass"/>).</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="dest"/> (resampled to its size).</summary>
    public static void Blit(Texture source, RenderTexture dest) => Blit(source, dest, null);

    /// <summary>Draws <paramref name="source"/> over <paramref name="dest"/> through <paramref name="mat"/>; the pass
    /// number is accepted for compatibility, every built-in image material has one pass.</summary>
    public static void Blit(Texture source, RenderTexture dest, Material? mat, int pass = -1)
    {
        if (source is null || source.IsDestroyed) { Debug.LogError("Graphics.Blit: the source texture is missing or destroyed"); return; }
        if (dest is null || dest.IsDestroyed) { Debug.LogError("Graphics.Blit: the destination render texture is missing or destroyed"); return; }
        if (source is not (Texture2D or RenderTexture)) { Debug.LogError($"Graphics.Blit: cannot read a {source.GetType().Name}"); return; }
        Backend.RenderTargets.backend.Blit(source, dest, BlitPass.From(mat));
    }

    /// <summary>Copies a texture of the same size into a render texture.</summary>
    public static void CopyTexture(Texture source, RenderTexture dest)
    {
        if (source.width != dest.width || source.height != dest.height)
        {
            Debug.LogError($"Graphics.CopyTexture: sizes differ ({source.width}×{source.height} to {dest.width}×{dest.height})");
            return;
        }
        Blit(source, dest);
    }

    /// <summary>Clears <paramref name="target"/> to <paramref name="color"/>.</summary>
    public static void Clear(RenderTexture target, Color color) => Backend.RenderTargets.backend.Clear(target, color);
}
