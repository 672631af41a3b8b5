using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// A contact as seen by one side: the other collider and its body, the relative velocity, the impulse and up to four
/// contact points. The physics layer reuses one record per side while
/// <see cref="Physics.reuseCollisionCallbacks"/> is on, so a receiver copies what it wants to keep.
/// </summary>
public sealed class Collision
{
    /// <summary>The most points one contact reports.</summary>
    public const int MaxContacts = 4;

    private readonly ContactPoint[] points = new ContactPoint[MaxContacts];
    private Collider? otherCollider;

    internal Collision()
    {
    }

    /// <summary>A contact record made by hand (tools and tests); the physics layer fills its own.</summary>
    public Collision(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity, Vector3 impulse, params ReadOnlySpan<ContactPoint> contacts)
    {
        ArgumentNullException.ThrowIfNull(collider);
        Set(collider, rigidbody, relativeVelocity, impulse);
        for (int i = 0; i < contacts.Length && i < MaxContacts; i++) AddContact(contacts[i]);
    }

    /// <summary>The other collider.</summary>
    public Collider collider => otherCollider ?? throw new InvalidOperationException("The contact record is empty.");

    /// <summary>The other collider's body; none when it is static.</summary>
    public Rigidbody? rigidbody { get; private set; }

    /// <summary>The other body as a component (same as <see cref="rigidbody"/>).</summary>
    public Component? body => rigidbody;

    /// <summary>The object of the other body, or of the other collider when it has no body.</summary>
    public GameObject gameObject => rigidbody is not null ? rigidbody.gameObject : collider.gameObject;

    public Transform transform => gameObject.transform;

    /// <summary>This side's velocity minus the other side's, at the moment the contact began (m/s).</summary>
    public Vector3 relativeVelocity { get; private set; }

    /// <summary>Impulse the contact applied to this side during the step it began (N·s).</summary>
    public Vector3 impulse { get; private set; }

    public int contactCount { get; private set; }

    /// <summary>Contact point <paramref name="index"/> (0 ≤ index &lt; <see cref="contactCount"/>).</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the points into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, contactCount);
        Array.Copy(points, buffer, n);
        return n;
    }

    /// <summary>Fills <paramref name="buffer"/> (cleared first) with the points.</summary>
    public int GetContacts(List<ContactPoint> buffer)
    {
        buffer.Clear();
        for (int i = 0; i < contactCount; i++) buffer.Add(points[i]);
        return contactCount;
    }

    /// <summary>The points as a new array (allocates; prefer <see cref="GetContact"/>).</summary>
    public ContactPoint[] contacts => points.AsSpan(0, contactCount).ToArray();

    internal void Set(Collider other, Rigidbody? otherBody, Vector3 relative, Vector3 contactImpulse)
    {
        otherCollider = other;
        rigidbody = otherBody;
        relativeVelocity = relative;
        impulse = contactImpulse;
        contactCount = 0;
    }

    internal void AddContact(in ContactPoint point)
    {
        if (contactCount < MaxContacts) points[contactCount++] = point;
    }

    internal void Clear()
    {
        otherCollider = null;
        rigidbody = null;
        contactCount = 0;
        Array.Clear(points);
    }
}
