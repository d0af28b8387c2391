using Engine;

namespace Qx.SDK;

public static partial class SDKChannel
{
    /// <summary>Ends the game. The desktop build has no platform SDK, so this quits the application.</summary>
    public static void ExitGame() => Application.Quit();
}
