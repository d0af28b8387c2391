using Engine;

namespace Game;

/// <summary>A small scene that exercises the loop until the real game content is in place: a turning machine.</summary>
public static class DemoScene
{
    public static void Build()
    {
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.55f, 0.7f, 0.85f);
        eye.transform.position = new Vector3(0f, 3f, -8f);
        eye.transform.LookAt(Vector3.zero);

        var machine = new GameObject("Machine");
        machine.AddComponent<Spinner>().degreesPerSecond = 90f;
    }

    private sealed class Spinner : MonoBehaviour
    {
        public float degreesPerSecond;

        protected override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
    }
}
