namespace Quince.TinyNet;

/// <summary>Where a scheduled file download stands.</summary>
public enum EDownloadState
{
    Waiting = 0,
    Downloading = 1,
    Success = 2,
    Failure = 3,
}
