using System.Collections;
using Engine;

namespace Quince.Loader;

/// <summary>Where the loader's own routines run: on the application's entry component.</summary>
internal static class RoutineHost
{
    public static Coroutine Start(IEnumerator routine) =>
        (Main.Instance ?? throw new InvalidOperationException("the entry component Main is not running: loader routines have no host")).StartCoroutine(routine);
}
