using Engine;

namespace Qx.SDK;

/// <summary>Two native questions of the scripts: restarting the application (not supported) and the free storage.</summary>
public sealed class NativeSupportHandler
{
    private static NativeSupportHandler? _instance;

    public static NativeSupportHandler Instance => _instance ??= new NativeSupportHandler();

    public void RestartAPP() => throw new NotSupportedException("未支持该方法：RestartAPP");

    /// <summary>The bytes free for the game on the drive of its data folder.</summary>
    public long GetRomAvailableSize() => new DriveInfo(Path.GetFullPath(Application.persistentDataPath)).AvailableFreeSpace;
}
