using Engine;

namespace Game;

/// <summary>A small scene that exercises the loop until the real game content is in place: a turning machine.</summary>
public static class DemoScene
{
    public static void Build()
    {
        var machine = new GameObject("Machine");
        machine.AddComponent<Spinner>().degreesPerSecond = 90f;
    }

    private sealed class Spinner : MonoBehaviour
    {
        public float degreesPerSecond;

        protected override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
    }
}
