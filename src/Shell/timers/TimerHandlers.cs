/// <summary>Callbacks of <see cref="TimerBaseManager{T}"/>, with up to three arguments.</summary>
public delegate void Handler();

public delegate void Handler<in T1>(T1 arg1);

public delegate void Handler<in T1, in T2>(T1 arg1, T2 arg2);

public delegate void Handler<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);

/// <summary>Something advanced once per frame by whoever drives it.</summary>
public interface IAnimatable
{
    void OnLoopUpdate();
}
