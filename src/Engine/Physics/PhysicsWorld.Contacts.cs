/*
 * Turns the solver's begin and end contact events into collision messages for both objects of a
 * shape pair. The handlers copy what they need into pendingContacts while the solver's record is
 * valid, HandlePostSubStep then adds up the impulses of new contacts, and SendContactMessages
 * sorts, delivers and clears the list. Delivery has to come after the substeps, or the impulses
 * would be incomplete. Points, normals and velocities are stored from one side's view and have
 * their signs flipped for the other.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Filled by the begin and end handlers and emptied by SendContactMessages, so a record lives
    /// for one round of messages.
    /// </summary>
    private readonly List<PendingContact> pendingContacts = new(64);
    /// <summary>
    /// Shared records for the two sides, handed out by Rent and overwritten by each later contact.
    /// </summary>
    private readonly Collision sideA = new();
    private readonly Collision sideB = new();

    /// <summary>
    /// A fixed buffer stored inside the struct, so a pending contact needs no array of its own on
    /// the heap.
    /// </summary>
    [InlineArray(Collision.MaxContacts)]
    private struct Vector3x4
    {
        private Vector3 element;
    }

    [InlineArray(Collision.MaxContacts)]
    private struct Floatx4
    {
        private float element;
    }

    /// <summary>A contact that began or ended in this step, with what the messages need (the solver's records are pooled).</summary>
    private struct PendingContact
    {
        public ColliderShape A;
        public ColliderShape B;
        public bool Enter;
        /// <summary>
        /// The solver's key for the shape pair: it finds the arbiter again after each substep and
        /// gives the sort order.
        /// </summary>
        public ulong Key1;
        public ulong Key2;
        public Vector3 RelativeVelocity;
        public Vector3 Impulse;
        /// <summary>
        /// Number of filled slots in Points, Normals and Separations; stays 0 for an exit.
        /// </summary>
        public int Count;
        public Vector3x4 Points;
        public Vector3x4 Normals;
        public Floatx4 Separations;
    }

    /// <summary>Raised by each of the two bodies of a new shape pair; handled once, from the first body's side.</summary>
    internal void HandleBeginCollide(PhysicsBody raiser, Arbiter arbiter)
    {
        // Both bodies raise the event for the same arbiter, so without this test each contact
        // would be recorded twice.
        if (!ReferenceEquals(arbiter.Body1, raiser.JBody)) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        if (!ShapesOf(arbiter, cd.Key, out ColliderShape? a, out ColliderShape? b)) return;
        JRigidBody b1 = arbiter.Body1;
        JRigidBody b2 = arbiter.Body2;
        var record = new PendingContact
        {
            A = a,
            B = b,
            Enter = true,
            Key1 = cd.Key.Key1,
            Key2 = cd.Key.Key2,
            RelativeVelocity = (Vector3)b1.Velocity - (Vector3)b2.Velocity,
        };
        // The contact's relative positions are offsets from the body positions, so these are added
        // to get world points.
        Vector3 p1 = b1.Position;
        Vector3 p2 = b2.Position;
        uint mask = cd.UsageMask;
        for (int k = 0; k < Collision.MaxContacts; k++)
        {
            // Each bit marks a contact slot in use. Used slots are packed together: mask 0b0101
            // reads contacts 0 and 2 and stores them at 0 and 1, leaving Count at 2.
            if ((mask & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref ContactAt(ref cd, k);
            Vector3 normal = c.Normal;
            Vector3 onA = p1 + (Vector3)c.RelativePosition1;
            Vector3 onB = p2 + (Vector3)c.RelativePosition2;
            // Halfway between the two surfaces.
            record.Points[record.Count] = (onA + onB) * 0.5f;
            record.Normals[record.Count] = normal;
            // Signed distance along the normal, negative when the surfaces overlap: with onA at
            // the origin, onB at (0, -0.02, 0) and normal (0, 1, 0) it is -0.02.
            record.Separations[record.Count] = Vector3.Dot(onB - onA, normal);
            record.Count++;
        }

        pendingContacts.Add(record);
    }

    /// <summary>
    /// Records only the pair and its relative velocity; an exit carries no points and no impulse.
    /// </summary>
    internal void HandleEndCollide(PhysicsBody raiser, Arbiter arbiter)
    {
        if (!ReferenceEquals(arbiter.Body1, raiser.JBody)) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        if (!ShapesOf(arbiter, cd.Key, out ColliderShape? a, out ColliderShape? b)) return;
        pendingContacts.Add(new PendingContact
        {
            A = a,
            B = b,
            Enter = false,
            Key1 = cd.Key.Key1,
            Key2 = cd.Key.Key2,
            RelativeVelocity = (Vector3)arbiter.Body1.Velocity - (Vector3)arbiter.Body2.Velocity,
        });
    }

    /// <summary>
    /// Puts the key's two shapes in body order, so that a belongs to Body1 and b to Body2. The
    /// key's own order may be the reverse, and the signs of velocity and normal depend on this.
    /// Returns false when either shape is no longer registered, and the event is then dropped.
    /// </summary>
    private bool ShapesOf(Arbiter arbiter, ArbiterKey key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ColliderShape? a,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ColliderShape? b)
    {
        a = b = null;
        if (!shapesById.TryGetValue(key.Key1, out ColliderShape? s1) || !shapesById.TryGetValue(key.Key2, out ColliderShape? s2)) return false;
        if (ReferenceEquals(s1.RigidBody, arbiter.Body1))
        {
            a = s1;
            b = s2;
        }
        else
        {
            a = s2;
            b = s1;
        }

        return true;
    }

    /// <summary>
    /// Returns a reference into the solver's data, so no contact is copied. Any index other than 0
    /// to 2 gives the fourth contact, so callers must stay below Collision.MaxContacts.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData cd, int index)
    {
        switch (index)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    /// <summary>Sums the impulse each new contact applies over the substeps of its first step (the records are valid only here).</summary>
    private void HandlePostSubStep(TimeStep step)
    {
        if (pendingContacts.Count == 0) return;
        // The span gives direct access to the structs in the list, so the sums are written in
        // place. Nothing may be added to the list while it is in use.
        Span<PendingContact> span = CollectionsMarshal.AsSpan(pendingContacts);
        for (int i = 0; i < span.Length; i++)
        {
            ref PendingContact record = ref span[i];
            // Exits have no impulse to gather, and a pair that has already separated has no
            // arbiter left; its sum stays as it was.
            if (!record.Enter || !Solver.GetArbiter(record.Key1, record.Key2, out Arbiter? arbiter) || arbiter is null) continue;
            ref ContactData cd = ref arbiter.Handle.Data;
            uint mask = cd.UsageMask;
            Vector3 sum = Vector3.Zero;
            for (int k = 0; k < Collision.MaxContacts; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                ref ContactData.Contact c = ref ContactAt(ref cd, k);
                sum += (Vector3)c.Normal * c.Impulse + (Vector3)c.Tangent1 * c.TangentImpulse1 + (Vector3)c.Tangent2 * c.TangentImpulse2;
            }

            // Adds to the earlier substeps: impulses of 3 and then 2 along one normal give 5.
            record.Impulse += sum;
        }
    }

    /// <summary>OnCollisionEnter/Exit to both sides: each collider's object and, when it differs, its body's object.</summary>
    private void SendContactMessages()
    {
        // The solver raises its contact events in an order of its own that changes from run to run; messages go out
        // in the order of the shape pairs instead, so the same game plays the same way every time.
        if (pendingContacts.Count > 1) CollectionsMarshal.AsSpan(pendingContacts).Sort(static (x, y) => ComparePending(in x, in y));
        for (int i = 0; i < pendingContacts.Count; i++)
        {
            // A copy, so it stays intact whatever the handlers do to the list.
            PendingContact record = pendingContacts[i];
            Collider ca = record.A.Owner;
            Collider cb = record.B.Owner;
            Rigidbody? ra = record.A.Body.rigidbody;
            Rigidbody? rb = record.B.Body.rigidbody;
            MessageHooks hook = record.Enter ? MessageHooks.OnCollisionEnter : MessageHooks.OnCollisionExit;

            // An earlier message may have destroyed the collider, so each side is checked right
            // before its own turn.
            if (ca.Exists())
            {
                Collision forA = Rent(sideA);
                // Side A gets the negated impulse and normals, side B the stored ones; for the
                // relative velocity it is the other way round.
                forA.Set(cb, rb, record.RelativeVelocity, -record.Impulse);
                for (int k = 0; k < record.Count; k++)
                    forA.AddContact(new ContactPoint(record.Points[k], -record.Normals[k], ca, cb, record.Separations[k]));
                SendToSide(ca, ra, hook, forA);
            }

            if (cb.Exists())
            {
                Collision forB = Rent(sideB);
                forB.Set(ca, ra, -record.RelativeVelocity, record.Impulse);
                for (int k = 0; k < record.Count; k++)
                    forB.AddContact(new ContactPoint(record.Points[k], record.Normals[k], cb, ca, record.Separations[k]));
                SendToSide(cb, rb, hook, forB);
            }
        }

        pendingContacts.Clear();
        // Empties the shared records so they do not hold on to this round's contacts.
        sideA.Clear();
        sideB.Clear();
    }

    private static int ComparePending(in PendingContact x, in PendingContact y)
    {
        int c = x.Key1.CompareTo(y.Key1);
        if (c != 0) return c;
        c = x.Key2.CompareTo(y.Key2);
        if (c != 0) return c;
        // An exit of a pair goes before its new enter within one step.
        return x.Enter.CompareTo(y.Enter);
    }

    /// <summary>
    /// With reuse on, a handler must not keep the record beyond its call, because the next contact
    /// overwrites it.
    /// </summary>
    private static Collision Rent(Collision shared) => Physics.reuseCollisionCallbacks ? shared : new Collision();

    private static void SendToSide(Collider self, Rigidbody? body, MessageHooks hook, Collision collision)
    {
        GameObject own = self.gameObject;
        MessageSender.Collision(own, hook, collision);
        // The body is checked after the first send, whose handlers may have destroyed it. When
        // collider and body share an object, this test keeps the message from arriving twice.
        if (body.Exists() && !ReferenceEquals(body.gameObject, own)) MessageSender.Collision(body.gameObject, hook, collision);
    }
}
