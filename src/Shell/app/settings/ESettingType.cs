namespace Qx.LocalCache;

/// <summary>Names of the shared settings keys; a key is stored under the member's name.</summary>
public enum ESettingType
{
    musicMute = 0,
    soundMute = 1,
    musicVolume = 2,
    soundVolume = 3,
    language = 4,
    channelId = 5,
    packetModel = 6,
    resServerType = 7,
    getServerType = 8,
}
