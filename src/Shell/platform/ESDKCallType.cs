namespace Qx.SDK;

/// <summary>The result codes of the platform's callbacks; the scripts receive the number.</summary>
public enum ESDKCallType
{
    InitSuccess = 1,
    InitFailure = 2,
    LoginSuccess = 3,
    LoginFailure = 4,
    LoginCanceled = 5,
    LogoutSuccess = 6,
    LogoutFailure = 7,
    SwitchAccountSuccess = 8,
    SwitchAccountFail = 9,
    SwitchAccountCancel = 10,
    PaySuccess = 11,
    PayFailure = 12,
    PayCancel = 13,
    BindSuccess = 21,
    BindFailure = 22,
    ConsumeAsync = 23,
}
