using Engine;
using Quince.Loader;

namespace Qx.Factory;

/// <summary>
/// A part replaced by another model: its children give way to an instance of the template
/// "FactoryWorld1/Factory/Model/" + <see cref="m_path"/>, whose own change components join the running visit. The
/// template it holds is given back when the model is replaced or removed and when the part is destroyed.
/// </summary>
public sealed class UpgradeModel : IUpgradeChange
{
    public string m_path = "";
    public GameObject? modelGo;
    private bool _holdsTemplate;

    public override string GetResPath() =>
        isAssetsLoader ? "FactoryWorld1/Factory/Model/" + m_path : "Assets/Prefabs/FactoryWorld1/Factory/Model/" + m_path + ".prefab";

    public override void OnUpgradeChange()
    {
        RemoveModels();
        var visit = Visit;
        OnLoadRes<GameObject>(template =>
        {
            if (template == null)
            {
                ParamsError("未找到对应模型！", "模型路径", GetResPath());
                return;
            }
            _holdsTemplate = true;
            try
            {
                modelGo = Instantiate(template, transform, false);
                FactoryUpgradeChange.AddToVisit(visit, modelGo.transform);
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format("工厂升级加载模型异常！modelGo:{0}, transform:{1}, profabGo:{2}, error:{3}", modelGo, transform, template, e.Message));
            }
        });
    }

    /// <summary>Destroys every child at once and gives back the template of the model it placed.</summary>
    internal void RemoveModels()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) DestroyImmediate(transform.GetChild(i).gameObject);
        modelGo = null;
        if (_holdsTemplate && isAssetsLoader) AssetsLoader.Unload(GetResPath());
        _holdsTemplate = false;
    }

    protected override void OnDestroy()
    {
        if (modelGo != null) Destroy(modelGo);
        modelGo = null;
        if (_holdsTemplate && isAssetsLoader) AssetsLoader.Unload(GetResPath());
        _holdsTemplate = false;
    }
}
