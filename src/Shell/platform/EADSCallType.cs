namespace Qx.ADS;

/// <summary>The rewarded-ad events the scripts receive, as numbers.</summary>
public enum EADSCallType
{
    Initialize = 1,
    ReadyFinish = 2,
    ReadyFailed = 3,
    ShowStart = 4,
    ShowFinished = 5,
    ShowFailed = 6,
    ShowEnd = 7,
    AdClicked = 8,
    LoseFocus = 9,
    RegainsFocus = 10,
    RevenuePaid = 11,
    /// <summary>A show was asked for while no ad was ready.</summary>
    ShowReadyFailed = 12,
}
