namespace CS;

/// <summary>How a sound channel repeats: for ever, a number of plays, or for a number of seconds.</summary>
public enum ESoundPlay
{
    Loop = 0,
    Count = 1,
    Time = 2,
}
