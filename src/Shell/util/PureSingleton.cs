/// <summary>A process-wide singleton made on first read with the type's default constructor; it can be replaced.</summary>
public abstract class PureSingleton<T> where T : class, new()
{
    private static T? _instance;

    static PureSingleton() => ShellState.Register(static () => _instance = null);

    public static T Instance
    {
        get => _instance ??= new T();
        set => _instance = value;
    }
}
