namespace Qx.Updated;

/// <summary>How a source folder was packed into bundles, and so how a holder keeps the assets of one bundle.</summary>
public enum AssetBundleType
{
    Dependent = 0,
    LuaScripts = 1,
    Folder_Single = 2,
    File_Single = 3,
    Abname_Single = 4,
    Multiplex = 5,
    Multi = 6,
    Scene = 7,
}
