using Engine;

/// <summary>
/// The entry component: it configures the application, starts the logger and the frame-loop registry, and hosts
/// the routines of objects that are not components.
/// </summary>
public sealed class Main : MonoBehaviour
{
    public static Main? Instance { get; private set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        Instance = this;
    }
}
