namespace Quince.TinyNet;

/// <summary>The outcome every HTTP operation reports.</summary>
public enum EHttpCode
{
    None = -1,
    Success = 0,
    Failure = 1,
    Cancel = 2,
}
