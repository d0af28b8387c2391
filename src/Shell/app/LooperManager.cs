using Engine;

/// <summary>
/// The frame-loop registry: objects that are not components register here and are called once per frame
/// (<see cref="LooperUpdate"/>) or once per physics step (<see cref="LooperFixedUpdate"/>), in registration order.
/// </summary>
public sealed class LooperManager : GameBehaviour
{
    public interface LooperUpdate
    {
        void OnLoopUpdate();
        void OnApplicationQuit();
    }

    public interface LooperFixedUpdate
    {
        void OnLoopFixedUpdate();
        void OnApplicationQuit();
    }

    private static LooperManager? _instance;

    private readonly List<LooperUpdate> mLoopUpdate = new();
    private readonly List<LooperFixedUpdate> mLoopFixedUpdate = new();

    /// <summary>The registry, created on first use on its own object "LooperManager" that survives scene loads.</summary>
    public static LooperManager Instance
    {
        get
        {
            if (_instance == null)
            {
                var go = new GameObject("LooperManager");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<LooperManager>();
            }
            return _instance;
        }
    }

    public void AddLoopUpdate(LooperUpdate looper) => mLoopUpdate.Add(looper);

    public void AddLoopFixedUpdate(LooperFixedUpdate looper) => mLoopFixedUpdate.Add(looper);

    public void RemoveLoopUpdate(LooperUpdate looper) => mLoopUpdate.Remove(looper);

    public void RemoveLoopFixedUpdate(LooperFixedUpdate looper) => mLoopFixedUpdate.Remove(looper);

    // The length is read again before every step: a looper appended during the pass runs in the same pass, and a
    // removal shifts the later entries down, so the one after a removed entry waits for the next pass.
    protected override void Update()
    {
        for (int index = 0; index < mLoopUpdate.Count; index++)
        {
            try { mLoopUpdate[index].OnLoopUpdate(); }
            catch (Exception e) { Logger.LogCallbackError(e); }
        }
    }

    protected override void FixedUpdate()
    {
        for (int index = 0; index < mLoopFixedUpdate.Count; index++)
        {
            try { mLoopFixedUpdate[index].OnLoopFixedUpdate(); }
            catch (Exception e) { Logger.LogCallbackError(e); }
        }
    }

    /// <summary>Tells every looper of the quit, last registered first, and empties both lists.</summary>
    protected override void OnApplicationQuit()
    {
        for (int i = mLoopUpdate.Count - 1; i >= 0; i--)
        {
            mLoopUpdate[i].OnApplicationQuit();
            mLoopUpdate.RemoveAt(i);
        }
        for (int i = mLoopFixedUpdate.Count - 1; i >= 0; i--)
        {
            mLoopFixedUpdate[i].OnApplicationQuit();
            mLoopFixedUpdate.RemoveAt(i);
        }
    }
}
