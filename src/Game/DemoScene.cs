/*
 * Builds a stand-alone world from engine primitives and keeps no reference to what it creates.
 * Build sets up the view and the light, then places each visible object through Shape, which hands
 * the object back so that a caller can attach more to it. After Build returns, movement comes from
 * Spinner, whose Update turns the object it sits on.
 */
using Engine;

namespace Game;

/// <summary>
/// A small scene shown until the real game content is in place: a camera tagged "MainCamera", a sun, a floor and a
/// few coloured shapes, one of them turning.
/// </summary>
public static class DemoScene
{
    public static void Build()
    {
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.55f, 0.7f, 0.85f);
        eye.transform.position = new Vector3(0f, 4f, -9f);
        // Aiming comes after positioning because the direction is taken from where the camera
        // stands: 3.5 units down over 9 forward, about 21 degrees below level.
        eye.transform.LookAt(new Vector3(0f, 0.5f, 0f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);

        Shape(PrimitiveType.Plane, "Floor", new Vector3(0f, 0f, 0f), new Color(0.45f, 0.45f, 0.42f));
        // At 45 degrees a second a full turn takes 8 seconds.
        Shape(PrimitiveType.Cube, "Machine", new Vector3(-3f, 0.5f, 0f), new Color(0.85f, 0.2f, 0.15f))
            .AddComponent<Spinner>().degreesPerSecond = 45f;
        Shape(PrimitiveType.Sphere, "Tank", new Vector3(-1f, 0.5f, 0f), new Color(0.2f, 0.6f, 0.9f));
        Shape(PrimitiveType.Cylinder, "Silo", new Vector3(1f, 1f, 0f), new Color(0.95f, 0.8f, 0.2f));
        Shape(PrimitiveType.Capsule, "Worker", new Vector3(3f, 1f, 0f), new Color(0.3f, 0.8f, 0.35f));
    }

    private static GameObject Shape(PrimitiveType type, string name, Vector3 position, Color color)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.transform.position = position;
        // Relies on the primitive having a mesh renderer with a material; without either, this
        // line throws.
        go.GetComponent<MeshRenderer>()!.material!.color = color;
        return go;
    }

    private sealed class Spinner : MonoBehaviour
    {
        public float degreesPerSecond;

        /// <summary>
        /// Scaling by the frame's duration keeps the speed independent of the frame rate: at 60
        /// frames a second, 45 degrees a second is 0.75 degrees per frame.
        /// </summary>
        protected override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
    }
}
