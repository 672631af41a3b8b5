namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>Small object builders for the physics tests (the scene is the test's <see cref="SceneRig"/>).</summary>
internal static class PhysicsTestKit
{
    public const float Dt = SceneRig.FRAME;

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
