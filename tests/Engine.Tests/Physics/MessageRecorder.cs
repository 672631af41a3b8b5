/*
 * Turns the physics callbacks of one object into lists that a test reads after stepping the scene.
 * Collisions pass through Copy, while triggers and joint breaks store their argument directly. The
 * lists only grow, so counts cover the component's whole life: a trigger entered, left and entered
 * again gives two enters.
 */
namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>Records the physics messages its object receives (values copied: the engine reuses its records).</summary>
internal sealed class MessageRecorder : Behaviour
{
    public readonly record struct ContactRecord(Collider Other, Rigidbody? OtherBody, GameObject OtherObject, Vector3 RelativeVelocity,
        Vector3 Impulse, int ContactCount, Vector3 Point, Vector3 Normal, Collider? ThisCollider);

    public readonly List<ContactRecord> Enters = new();
    public readonly List<ContactRecord> Exits = new();
    public readonly List<Collider> TriggerEnters = new();
    public readonly List<Collider> TriggerExits = new();
    public readonly List<float> JointBreaks = new();

    protected override void OnCollisionEnter(Collision collision) => Enters.Add(Copy(collision));

    protected override void OnCollisionExit(Collision collision) => Exits.Add(Copy(collision));

    protected override void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);

    protected override void OnTriggerExit(Collider other) => TriggerExits.Add(other);

    protected override void OnJointBreak(float breakForce) => JointBreaks.Add(breakForce);

    private static ContactRecord Copy(Collision c)
    {
        // A collision without contacts yields a zero point and normal and a null ThisCollider, so
        // check ContactCount before relying on them.
        ContactPoint first = c.contactCount > 0 ? c.GetContact(0) : default;
        return new ContactRecord(c.collider, c.rigidbody, c.gameObject, c.relativeVelocity, c.impulse, c.contactCount, first.point, first.normal,
            first.thisCollider);
    }
}
