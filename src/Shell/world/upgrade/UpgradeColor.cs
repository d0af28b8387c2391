using Engine;
using Quince.Loader;

namespace Qx.Factory;

/// <summary>
/// A part that takes another texture and/or colour: the material at <see cref="materialIndex"/> of its renderer (the
/// renderer's own copy while playing, so parts sharing a material change alone) gets "_MainTex" from
/// "FactoryWorld1/Factory/Texture/" + <see cref="m_texturePath"/> and "_Color" from <see cref="m_color"/> when that
/// is not white. The texture it holds is given back when a newer one replaces it and when the part is destroyed.
/// </summary>
public sealed class UpgradeColor : IUpgradeChange
{
    public MeshRenderer? render;
    public int materialIndex;
    public string m_texturePath = "";
    public Texture2D? m_texture2d;
    public Color m_color = Color.white;

    public override string GetResPath() =>
        isAssetsLoader ? "FactoryWorld1/Factory/Texture/" + m_texturePath : "Assets/Prefabs/FactoryWorld1/Factory/Texture/" + m_texturePath + ".png";

    public override void OnUpgradeChange()
    {
        if (render == null)
        {
            ParamsError("未填写MeshRender！", "MeshRender", "");
            return;
        }
        if (materialIndex < 0 || materialIndex >= render.sharedMaterials.Length)
        {
            ParamsError("MeshRender上的材质贴图序号填写错误！", "材质索引", materialIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (string.IsNullOrEmpty(m_texturePath))
        {
            ChangeColor();
            return;
        }
        OnLoadRes<Texture2D>(texture =>
        {
            if (texture == null)
            {
                ParamsError("未找到对应贴图！", "贴图路径", GetResPath());
                return;
            }
            if (m_texture2d != null) AssetsLoader.Unload(GetResPath());
            m_texture2d = texture;
            var material = Material();
            if (material != null) material.SetTexture("_MainTex", texture);
            ChangeColor();
        });
    }

    private Material? Material()
    {
        if (render == null || materialIndex < 0) return null;
        var list = Application.isPlaying ? render.materials : render.sharedMaterials;
        return materialIndex < list.Length ? list[materialIndex] : null;
    }

    private void ChangeColor()
    {
        var material = Material();
        if (material != null && m_color != Color.white) material.SetColor("_Color", m_color);
    }

    protected override void OnDestroy()
    {
        if (m_texture2d != null && isAssetsLoader) AssetsLoader.Unload(GetResPath());
        m_texture2d = null;
    }
}
