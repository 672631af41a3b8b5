/*
 * Builds floors and dynamic bodies and advances a scene in equal steps, so that tests share one
 * time step. The builders take no scene, so callers create the Scene first.
 */
namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsTestKit
{
    /// <summary>
    /// With 60 steps to the second, a frame count divided by 60 is the simulated time.
    /// </summary>
    public const float Dt = 1f / 60f;

    public static void Step(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++) scene.Tick(Dt);
    }

    /// <summary>A static floor whose top face is at y = <paramref name="top"/>.</summary>
    public static GameObject Floor(float top = 0f, float size = 40f)
    {
        var go = new GameObject("Floor");
        // The box is 1 thick, so its centre lies half a unit below the top: top = 0 puts it at y =
        // -0.5.
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    }

    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}
