namespace GumLab.Game.Tests.TestKit;

/// <summary>Copies the contacts its object hears (the engine reuses its contact records).</summary>
internal sealed class ContactProbe : Behaviour
{
    public readonly record struct Contact(float Speed, Vector3 Point, GameObject Other);

    public readonly List<Contact> Enters = new();

    protected override void OnCollisionEnter(Collision collision) =>
        Enters.Add(new Contact(collision.relativeVelocity.Length(), collision.GetContact(0).point, collision.gameObject));
}

/// <summary>A static floor with its top at <paramref name="top"/>, and simple bodies.</summary>
internal static class Bodies
{
    public static GameObject Floor(float top = 0f)
    {
        var go = new GameObject("Floor");
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        return go;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    }
}
