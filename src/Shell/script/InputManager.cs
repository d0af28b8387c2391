using Engine;

namespace Qx.Engine;

/// <summary>
/// Forwards the pointer and the keys to the scripts once per frame: the primary pointer held, gone down and gone up,
/// the Escape (back) key released, and each function key F1 to F12 released, in that order.
/// </summary>
public sealed class InputManager : GameBehaviour
{
    private static readonly (KeyCode Key, string Name)[] FunctionKeys =
        Enumerable.Range(0, 12).Select(i => (KeyCode.F1 + i, "F" + (i + 1))).ToArray();

    /// <summary>Creates the forwarder on its own object that survives scene loads.</summary>
    public static void Initialize()
    {
        var go = new GameObject(nameof(InputManager));
        DontDestroyOnLoad(go);
        go.AddComponent<InputManager>();
    }

    protected override void Update()
    {
        var scripts = LuaFunManager.Instance;
        if (Input.GetMouseButton(0)) scripts.CallLuaFunction("CS_MouseButtonClick");
        if (Input.GetMouseButtonDown(0)) scripts.CallLuaFunction("CS_MouseButtonDown");
        if (Input.GetMouseButtonUp(0)) scripts.CallLuaFunction("CS_MouseButtonUp");
        if (Input.GetKeyUp(KeyCode.Escape)) scripts.CallLuaFunction("CS_Keyboard_Esc");
        foreach (var (key, name) in FunctionKeys)
            if (Input.GetKeyUp(key)) scripts.CallLuaFunction("CS_Keyboard_GM", name);
    }
}
