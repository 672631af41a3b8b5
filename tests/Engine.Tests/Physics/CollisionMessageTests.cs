/*
 * Drops bodies onto a floor and checks which objects get collision messages, what contact data
 * those carry, and when a pair passes through instead. A test opens a SceneRig, builds its
 * objects, attaches any MessageRecorder before stepping, and reads the recorded enters and exits
 * afterwards. Ignore rules, gravity and query flags are set through static Physics members, so
 * tests depend on a new rig starting from the defaults, which the last test checks.
 */
using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

public class CollisionMessageTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void BallDroppedOnFloor_EntersOnce_WithTheImpactSpeed(float height)
    {
        using var rig = new SceneRig();
        GameObject floor = Floor();
        MessageRecorder floorRecorder = floor.AddComponent<MessageRecorder>();
        // The ball rests with its centre at 0.5, so adding height makes that the exact distance of
        // free fall.
        Rigidbody ball = Ball(new Vector3(0f, 0.5f + height, 0f), mass: 2f);
        MessageRecorder recorder = ball.gameObject.AddComponent<MessageRecorder>();

        // Fall time is sqrt(2h/g), turned into steps at 60 a second, plus 60 steps to settle. For
        // height 1 that is 0.45 s, or 27 steps, so 87 in all.
        rig.Step(60 + (int)(MathF.Sqrt(2f * height / 9.81f) * 60f));

        MessageRecorder.ContactRecord enter = Assert.Single(recorder.Enters);
        // Energy gives v = sqrt(2gh): about 4.43 m/s from 1 m and 8.86 m/s from 4 m. The 5% margin
        // absorbs the error of stepping in fixed slices.
        float expected = MathF.Sqrt(2f * 9.81f * height);
        Assert.InRange(enter.RelativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        // The ball moves down relative to the floor: its relative velocity points down, the normal points up at it.
        Assert.True(enter.RelativeVelocity.Y < 0f);
        Assert.InRange(enter.Normal.Y, 0.99f, 1.01f);
        Assert.InRange(enter.Point.Y, -0.1f, 0.05f);
        Assert.InRange(enter.Point.X, -0.01f, 0.01f);
        Assert.True(enter.ContactCount >= 1);
        Assert.Same(floor.GetComponent<BoxCollider>(), enter.Other);
        Assert.Null(enter.OtherBody);
        Assert.Same(floor, enter.OtherObject);
        // Restitution 0: the impulse stops the ball, about m·v upwards.
        Assert.InRange(enter.Impulse.Y, 2f * expected * 0.85f, 2f * expected * 1.2f);
        // With no bounce the ball stays in touch, so an exit here would mean the contact
        // flickered.
        Assert.Empty(recorder.Exits);

        // The floor gets its own record of the same contact, seen from its side: the normal is
        // flipped and the relative velocity exactly negated.
        MessageRecorder.ContactRecord floorSide = Assert.Single(floorRecorder.Enters);
        Assert.Same(ball, floorSide.OtherBody);
        Assert.Same(ball.gameObject, floorSide.OtherObject);
        Assert.InRange(floorSide.Normal.Y, -1.01f, -0.99f);
        Assert.Equal(-enter.RelativeVelocity, floorSide.RelativeVelocity);
    }

    [Fact]
    public void ColliderOnChildObject_MessageGoesToTheColliderAndTheBodyObjects()
    {
        using var rig = new SceneRig();
        Floor();
        var root = new GameObject("Body");
        root.transform.position = new Vector3(0f, 1.5f, 0f);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        var child = new GameObject("Shape");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<SphereCollider>().radius = 0.5f;
        MessageRecorder onRoot = root.AddComponent<MessageRecorder>();
        MessageRecorder onChild = child.AddComponent<MessageRecorder>();

        // The sphere falls 1 m, about 27 steps, so 90 leave plenty of time for contact.
        rig.Step(90);

        Assert.Single(onRoot.Enters);
        Assert.Single(onChild.Enters);
        Assert.Same(child.GetComponent<SphereCollider>(), onRoot.Enters[0].ThisCollider);
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void BodyLiftedOffTheFloor_ReportsExit()
    {
        using var rig = new SceneRig();
        Floor();
        // This is 0.1 m above the resting height, a fall of about 9 steps, so the enter arrives
        // well within 30.
        Rigidbody ball = Ball(new Vector3(0f, 0.6f, 0f));
        MessageRecorder recorder = ball.gameObject.AddComponent<MessageRecorder>();
        rig.Step(30);
        Assert.Single(recorder.Enters);

        ball.transform.position = new Vector3(0f, 5f, 0f);
        // Three steps let the ball drop barely a centimetre from 5 m, so it cannot land again and
        // add a second enter or exit.
        rig.Step(3);

        Assert.Single(recorder.Exits);
        Assert.Equal(0, recorder.Exits[0].ContactCount);
    }

    [Fact]
    public void IgnoredLayerPair_FallsThrough()
    {
        using var rig = new SceneRig();
        GameObject floor = Floor();
        floor.layer = 8;
        Rigidbody ball = Ball(new Vector3(0f, 1f, 0f));
        ball.gameObject.layer = 9;
        Physics.IgnoreLayerCollision(8, 9);

        rig.Step(60);

        // Free fall for one second covers about 4.9 m; a ball held by the floor would stop near
        // 0.5. The query below swaps the layers to show that the rule has no order.
        Assert.True(ball.transform.position.Y < -1f);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void IgnoredColliderPair_FallsThrough_OthersStillCollide()
    {
        using var rig = new SceneRig();
        GameObject floor = Floor();
        Rigidbody ignored = Ball(new Vector3(-2f, 1f, 0f));
        Rigidbody kept = Ball(new Vector3(2f, 1f, 0f));
        // The rule names two colliders, not layers, so the second ball, dropped from the same
        // height onto the same floor, must still come to rest.
        Physics.IgnoreCollision(ignored.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);

        rig.Step(60);

        Assert.True(ignored.transform.position.Y < -1f);
        Assert.InRange(kept.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void NewSceneAfterChangedSettings_StartsFromTheDefaults()
    {
        // The first rig must be disposed before the second is made, because the test is about
        // settings carried from one scene to the next.
        using (new SceneRig())
        {
            Physics.IgnoreLayerCollision(3, 4);
            Physics.queriesHitTriggers = false;
            Physics.gravity = Vector3.Zero;
        }

        using var rig = new SceneRig();

        Assert.False(Physics.GetIgnoreLayerCollision(3, 4));
        Assert.True(Physics.queriesHitTriggers);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
    }
}
