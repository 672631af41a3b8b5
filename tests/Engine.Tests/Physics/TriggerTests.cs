/*
 * Checks who hears trigger messages, how often and when, for visitors that fall, are carried,
 * rest, grow near or are switched off. Each test builds its triggers and visitors in a SceneRig,
 * puts a MessageRecorder on the sides it wants to listen to, steps the rig and then reads the
 * recorded colliders. The recorders' lists keep growing over the run, so a count of one means that
 * a message came once in all the steps, not just in the last one.
 */
using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

public class TriggerTests
{
    /// <summary>
    /// Chooses what moves the visitor and whether it has a Rigidbody: a dynamic one falls, a
    /// kinematic one has a body but is moved by its transform, and a static one is a bare collider
    /// moved the same way.
    /// </summary>
    public enum Visitor
    {
        Dynamic,
        Kinematic,
        Static,
    }

    /// <summary>
    /// Builds a trigger without a Rigidbody, so it counts as static. It is made a trigger before
    /// any step runs, so it never acts as a solid.
    /// </summary>
    private static BoxCollider TriggerBox(Vector3 position, Vector3 size)
    {
        var go = new GameObject("Trigger");
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return box;
    }

    [Theory]
    [InlineData(Visitor.Dynamic)]
    [InlineData(Visitor.Kinematic)]
    [InlineData(Visitor.Static)]
    public void VisitorPassingThrough_EntersOnceAndExitsOnce_OnBothSides(Visitor kind)
    {
        using var rig = new SceneRig();
        BoxCollider trigger = TriggerBox(new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f));
        MessageRecorder triggerSide = trigger.gameObject.AddComponent<MessageRecorder>();
        var visitor = new GameObject("Visitor");
        visitor.transform.position = new Vector3(0f, 6f, 0f);
        SphereCollider shape = visitor.AddComponent<SphereCollider>();
        shape.radius = 0.3f;
        MessageRecorder visitorSide = visitor.AddComponent<MessageRecorder>();
        if (kind != Visitor.Static)
        {
            Rigidbody rb = visitor.AddComponent<Rigidbody>();
            rb.isKinematic = kind == Visitor.Kinematic;
        }

        // The sphere overlaps the trigger while its centre is between y = 3.8 and 2.2. Carried
        // visitors sink 5/60 ≈ 0.083 a step, 10 units in all, and the dynamic one falls about 20,
        // so each goes in and comes out well before the end.
        for (int i = 0; i < 120; i++)
        {
            // Gravity moves the dynamic one; the others are carried down by their transform.
            if (kind != Visitor.Dynamic) visitor.transform.position += new Vector3(0f, -5f * Dt, 0f);
            rig.Step();
        }

        Assert.True(visitor.transform.position.Y < 1f, $"visitor ended at {visitor.transform.position}");
        // Assert.Single fails on none or several and returns the one item, so count and identity
        // are checked together.
        Assert.Same(shape, Assert.Single(triggerSide.TriggerEnters));
        Assert.Same(shape, Assert.Single(triggerSide.TriggerExits));
        Assert.Same(trigger, Assert.Single(visitorSide.TriggerEnters));
        Assert.Same(trigger, Assert.Single(visitorSide.TriggerExits));
        // A trigger is not solid, so passing through it must not raise a collision message as
        // well.
        Assert.Empty(visitorSide.Enters);
    }

    [Fact]
    public void BodyResting_InsideATrigger_StaysInWhileAsleep()
    {
        using var rig = new SceneRig();
        Floor();
        BoxCollider trigger = TriggerBox(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
        MessageRecorder recorder = trigger.gameObject.AddComponent<MessageRecorder>();
        Rigidbody ball = Ball(new Vector3(0f, 0.5f, 0f));
        // Five seconds let the ball fall asleep; a sleeping body no longer moves, and that must
        // not be taken for leaving or for a second entry.
        rig.Step(300);

        Assert.True(ball.IsSleeping());
        Assert.Single(recorder.TriggerEnters);
        Assert.Empty(recorder.TriggerExits);
    }

    [Fact]
    public void TriggerOnIgnoredLayer_ReportsNothing()
    {
        using var rig = new SceneRig();
        BoxCollider trigger = TriggerBox(Vector3.Zero, Vector3.One * 2f);
        trigger.gameObject.layer = 10;
        MessageRecorder recorder = trigger.gameObject.AddComponent<MessageRecorder>();
        var inside = new GameObject("Inside") { layer = 11 };
        inside.AddComponent<SphereCollider>();
        // The two shapes share a centre and overlap fully, so only this rule keeps them silent. It
        // is set before the first step, as an enter would otherwise be recorded.
        Physics.IgnoreLayerCollision(10, 11);
        rig.Step(3);
        Assert.Empty(recorder.TriggerEnters);
    }

    [Fact]
    public void DisabledTrigger_StopsReporting_AndTheVisitorHearsTheExit()
    {
        using var rig = new SceneRig();
        BoxCollider trigger = TriggerBox(Vector3.Zero, Vector3.One * 2f);
        MessageRecorder triggerSide = trigger.gameObject.AddComponent<MessageRecorder>();
        var inside = new GameObject("Inside");
        inside.AddComponent<SphereCollider>();
        MessageRecorder visitorSide = inside.AddComponent<MessageRecorder>();
        rig.Step(2);
        Assert.Single(visitorSide.TriggerEnters);

        trigger.enabled = false;
        rig.Step(2);

        Assert.Single(visitorSide.TriggerExits);
        // The two sides differ on purpose: the visitor is told that the trigger is gone, but the
        // disabled trigger's own object hears nothing.
        Assert.Empty(triggerSide.TriggerExits);
    }

    [Fact]
    public void TwoOverlappingTriggers_ReportThePairOnce()
    {
        using var rig = new SceneRig();
        BoxCollider a = TriggerBox(Vector3.Zero, Vector3.One);
        BoxCollider b = TriggerBox(new Vector3(0.5f, 0f, 0f), Vector3.One);
        MessageRecorder ra = a.gameObject.AddComponent<MessageRecorder>();
        MessageRecorder rb = b.gameObject.AddComponent<MessageRecorder>();
        // The boxes share the span from x = 0 to 0.5. Either trigger could find the other, and
        // three steps give a repeated report time to show.
        rig.Step(3);
        Assert.Same(b, Assert.Single(ra.TriggerEnters));
        Assert.Same(a, Assert.Single(rb.TriggerEnters));
    }
    [Fact]
    public void GrowingTriggerOnAMovingBody_ReachesVisitorsInTurn_ChangingInPlace()
    {
        using var rig = new SceneRig();
        Rigidbody body = Ball(Vector3.Zero, 0.2f, 2f);
        body.useGravity = false;
        var wave = new GameObject("Wave");
        wave.transform.SetParent(body.transform, false);
        SphereCollider sphere = wave.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.01f;
        MessageRecorder recorder = wave.AddComponent<MessageRecorder>();
        var near = new GameObject("Near");
        near.transform.position = new Vector3(0f, 0f, 1f);
        Collider nearCollider = near.AddComponent<SphereCollider>();
        var far = new GameObject("Far");
        far.transform.position = new Vector3(0f, 0f, 3f);
        Collider farCollider = far.AddComponent<SphereCollider>();
        foreach (GameObject visitor in new[] { near, far }) ((SphereCollider)visitor.GetComponent<Collider>()!).radius = 0.1f;
        rig.Step(2);
        body.velocity = new Vector3(1f, 0f, 0f);
        // The offset is taken before the sphere grows, and compared at the end: a trigger of any
        // size must leave the body's centre of mass and mass alone.
        Vector3 centre = body.worldCenterOfMass - body.position;

        var enteredAt = new Dictionary<Collider, float>(4);
        long allocated = 0;
        for (int i = 0; i < 90; i++)
        {
            sphere.radius += 0.05f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Step(1);
            // Steps 5 to 14 are measured, with the radius going from 0.31 to 0.76: after the first
            // steps have warmed things up, and before the sphere reaches the near visitor, whose
            // message would make the recorder's list grow.
            if (i is >= 5 and < 15) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // The recorder's list holds all entries so far, so TryAdd keeps the radius at which a
            // collider first appeared.
            foreach (Collider c in recorder.TriggerEnters) enteredAt.TryAdd(c, sphere.radius);
        }

        // The trigger changes in place: no new shapes, so the steps between the entries allocate nothing.
        Assert.Equal(0, allocated);

        // Entered once each, when the sphere (moving sideways with the body) first touched them.
        Assert.Equal(2, recorder.TriggerEnters.Count);
        // Near is touched when the radius reaches √(1 + x²) − 0.1, where x is how far the body has
        // drifted: about 0.95 after 19 steps. For far the same sum gives about 3.07 after 62.
        Assert.InRange(enteredAt[nearCollider], 0.85f, 1.15f);
        Assert.InRange(enteredAt[farCollider], 2.75f, 3.15f);
        Assert.Equal(1f, body.velocity.X, 3);
        Assert.Equal(centre, body.worldCenterOfMass - body.position);
        Assert.Equal(2f, body.mass);
    }
}
