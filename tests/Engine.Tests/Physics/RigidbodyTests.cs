/*
 * Checks how a Rigidbody moves, takes forces and torque, sleeps and shares its pose with its
 * transform, by stepping small scenes and comparing the outcome with values worked out by hand.
 * Each test opens its own SceneRig, builds bodies with the kit's helpers, calls rig.Step to run
 * the simulation and then reads the body or its transform. Steps are a sixtieth of a second, so
 * Step(60) is one second. Tests that push or read a body often step once beforehand and then
 * assert without stepping again, which shows that a call takes effect at once. Ranges rather than
 * exact values are used where the integration or the contacts leave some slack.
 */
using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

public class RigidbodyTests
{
    [Fact]
    public void FreeFall_GainsGravityPerSecond_AndMovesItsTransform()
    {
        using var rig = new SceneRig();
        Rigidbody ball = Ball(new Vector3(0f, 100f, 0f));
        rig.Step(61);

        // The 2% slack is wider than one step out of sixty (1.67%), so 60 or 61 steps of gravity
        // both pass: 9.81 or 9.97 units per second.
        Assert.InRange(ball.velocity.Y, -9.81f * 1.02f, -9.81f * 0.98f);
        Assert.Equal(ball.position, ball.transform.position);
        // Sixty steps that update speed before position fall 9.81 / 3600 · (60 · 61 / 2) ≈ 4.99,
        // and 61 fall 5.15; the exact half g t² for one second is 4.905. The range takes them all.
        Assert.InRange(ball.transform.position.Y, 100f - 5.2f, 100f - 4.6f);
    }

    [Fact]
    public void UseGravityOff_Floats()
    {
        using var rig = new SceneRig();
        Rigidbody ball = Ball(new Vector3(0f, 5f, 0f));
        ball.useGravity = false;
        rig.Step(60);
        Assert.Equal(5f, ball.transform.position.Y);
    }

    [Fact]
    public void Drag_SlowsByOneOverOnePlusDragDtPerStep()
    {
        using var rig = new SceneRig();
        Rigidbody ball = Ball(Vector3.Zero);
        ball.useGravity = false;
        ball.drag = 1f;
        ball.velocity = new Vector3(10f, 0f, 0f);
        rig.Step(61);

        // Each step multiplies the speed by 1 / (1 + drag · Dt), here 60/61, and sixty of them
        // leave about 3.71 of the 10. That is not the e⁻¹ curve (3.68), though the 2% range is too
        // wide to tell the two apart.
        float expected = 10f * MathF.Pow(1f / (1f + Dt), 60f);
        Assert.InRange(ball.velocity.X, expected * 0.98f, expected * 1.02f);
    }

    /// <summary>
    /// The push is 10 on a mass of 2. Force is scaled by the step and divided by mass (0.083),
    /// Acceleration is only scaled by the step (0.167), Impulse is only divided by mass (5), and
    /// VelocityChange is taken as it is (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f / 60f / 2f)]
    [InlineData(ForceMode.Acceleration, 10f / 60f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_ChangesVelocityAsItsModeSays(ForceMode mode, float expected)
    {
        using var rig = new SceneRig();
        Rigidbody box = Box(Vector3.Zero, Vector3.One, mass: 2f);
        box.useGravity = false;
        rig.Step(1);

        box.AddForce(new Vector3(10f, 0f, 0f), mode);

        // No step runs between the push and this read, so even the modes that depend on the step's
        // length must change the velocity within AddForce itself.
        Assert.Equal(expected, box.velocity.X, 4);
    }

    [Fact]
    public void AddForce_OnKinematicBody_DoesNothing()
    {
        using var rig = new SceneRig();
        Rigidbody box = Box(Vector3.Zero, Vector3.One);
        box.isKinematic = true;
        rig.Step(1);
        // VelocityChange ignores mass, so a heavy body could not explain the result: had the push
        // counted, ten steps at 100 units per second would carry the box nearly 17 units.
        box.AddForce(Vector3.UnitX * 100f, ForceMode.VelocityChange);
        rig.Step(10);
        Assert.Equal(Vector3.Zero, box.transform.position);
    }

    /// <summary>
    /// The share is 1 − distance / radius with a radius of 4, held at zero from there on: distance
    /// 1 gives 0.75, distance 4 gives 0, and distance 6 gives 0 rather than −0.5, which would pull
    /// the ball inwards.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.75f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 0.25f)]
    [InlineData(4f, 0f)]
    [InlineData(6f, 0f)]
    public void AddExplosionForce_PushesAway_FallingToZeroAtTheRadius(float distance, float share)
    {
        using var rig = new SceneRig();
        Rigidbody ball = Ball(new Vector3(distance, 0f, 0f));
        ball.useGravity = false;
        rig.Step(1);

        ball.AddExplosionForce(100f, Vector3.Zero, 4f, 0f, ForceMode.Impulse);

        // The impulse of 100 turns into velocity one for one, so this also relies on Ball's
        // default mass being 1.
        Assert.Equal(100f * share, ball.velocity.X, 3);
        Assert.Equal(0f, ball.velocity.Y, 5);
    }

    [Fact]
    public void AddExplosionForce_UpwardsModifier_LiftsABodyLevelWithTheCentre()
    {
        using var rig = new SceneRig();
        Rigidbody ball = Ball(new Vector3(2f, 0f, 0f));
        ball.useGravity = false;
        rig.Step(1);

        // A radius of 0 switches the falloff off: the ball is 2 away from the centre and still
        // gets the full 10, split evenly as about 7.07 along X and along Y.
        ball.AddExplosionForce(10f, Vector3.Zero, 0f, 2f, ForceMode.VelocityChange);

        Vector3 v = ball.velocity;
        Assert.Equal(10f, v.Length(), 3);
        Assert.Equal(v.X, v.Y, 3); // the apparent centre lies 2 below: direction (2, 2, 0)
    }

    [Fact]
    public void AddTorque_SpinsAboutItsAxis_ByInverseInertia()
    {
        using var rig = new SceneRig();
        Rigidbody ball = Ball(Vector3.Zero, radius: 0.5f, mass: 2f);
        ball.useGravity = false;
        rig.Step(1);

        // Impulse mode leaves the step's length out, so the spin is the torque divided by the
        // inertia: 1 / 0.2 = 5 rad/s about Y.
        ball.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.Impulse);

        // Solid sphere: I = 2/5 m r² = 0.2.
        Assert.Equal(5f, ball.angularVelocity.Y, 2);
        Assert.Equal(0f, ball.angularVelocity.X, 4);
    }

    [Fact]
    public void CompoundColliders_PutTheCentreOfMassByVolume()
    {
        using var rig = new SceneRig();
        var root = new GameObject("Dumbbell");
        // The root carries the body but no collider, so mass and centre can come only from the two
        // child boxes.
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var small = new GameObject("Small");
        small.transform.SetParent(root.transform, false);
        small.transform.localPosition = new Vector3(-1f, 0f, 0f);
        small.AddComponent<BoxCollider>().size = Vector3.One;
        var big = new GameObject("Big");
        big.transform.SetParent(root.transform, false);
        big.transform.localPosition = new Vector3(1f, 0f, 0f);
        big.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 3f);
        rig.Step(1);

        // Volumes 1 and 3: (−1·1 + 1·3) / 4 = 0.5.
        Assert.Equal(0.5f, rb.centerOfMass.X, 3);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), rb.worldCenterOfMass);
        // The body's position stays at the root's origin although its centre of mass lies 0.5 to
        // the side; code that mixes the two up would shift the object.
        Assert.Equal(Vector3.Zero, rb.position);
    }

    [Fact]
    public void Trigger_AddsNoMass_AndBodyRestsOnItsSolidShape()
    {
        using var rig = new SceneRig();
        Floor();
        Rigidbody ball = Ball(new Vector3(0f, 0.6f, 0f));
        var sensor = new GameObject("Sensor");
        sensor.transform.SetParent(ball.transform, false);
        // As a solid, this sphere would show in both results: it would drag the centre of mass
        // towards x = 3, and it reaches down to y = 0.6 − 2 = −1.4, so the floor would push it up
        // and tip the ball.
        sensor.transform.localPosition = new Vector3(3f, 0f, 0f);
        SphereCollider s = sensor.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = 2f;
        rig.Step(60);

        Assert.Equal(Vector3.Zero, ball.centerOfMass);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.transform.position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransform_AndPushesWhatItMeets()
    {
        using var rig = new SceneRig();
        Floor();
        Rigidbody pusher = Box(new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 2f), name: "Pusher");
        pusher.isKinematic = true;
        Rigidbody box = Box(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Pushed");
        rig.Step(30);

        for (int i = 0; i < 90; i++)
        {
            // Only the transform is written, 2 · Dt a step, so 90 steps carry the pusher 3 units,
            // from −3 to 0.
            pusher.transform.position += new Vector3(2f * Dt, 0f, 0f);
            rig.Step();
        }

        // The pusher's right face ends at x = 0.5, so the box's left face must be there or beyond.
        Assert.Equal(0f, pusher.transform.position.X, 3);
        // Nobody assigned this velocity: it has to be worked out from how far the transform moved
        // in a step, and it is what lets the pusher shove the box instead of just overlapping it.
        Assert.InRange(pusher.velocity.X, 1.9f, 2.1f);
        Assert.True(box.transform.position.X > 0.95f, $"pushed box at {box.transform.position}");
    }

    [Fact]
    public void MovePosition_OnKinematicBody_ArrivesAfterTheNextStep()
    {
        using var rig = new SceneRig();
        Rigidbody body = Box(Vector3.Zero, Vector3.One);
        body.isKinematic = true;
        rig.Step(1);

        body.MovePosition(new Vector3(1f, 2f, 3f));
        body.MoveRotation(Quaternion.Euler(0f, 90f, 0f));
        // MovePosition only records a target, so the transform must still be at the start until
        // the step below carries the body there.
        Assert.Equal(Vector3.Zero, body.transform.position);
        rig.Step();

        Assert.Equal(new Vector3(1f, 2f, 3f), body.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), body.transform.rotation) < 0.01f);
        Assert.InRange(body.position.X, 0.999f, 1.001f);
    }

    [Fact]
    public void MovedTransformOfDynamicBody_TeleportsIt()
    {
        using var rig = new SceneRig();
        Floor();
        Rigidbody ball = Ball(new Vector3(0f, 0.6f, 0f));
        rig.Step(30);

        // A dynamic body normally writes its own pose to the transform, so a change from outside
        // has to win over that, or the ball would be put back at x = 0.
        ball.transform.position = new Vector3(5f, 0.6f, 0f);
        rig.Step(30);

        // The narrow range also shows that the jump leaves no speed behind: 5 units in one step,
        // read as motion, would be 300 units per second.
        Assert.InRange(ball.transform.position.X, 4.99f, 5.01f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ChangingGravity_WakesSleepingBodies()
    {
        using var rig = new SceneRig();
        Floor();
        Rigidbody ball = Ball(new Vector3(0f, 0.5f, 0f));
        rig.Step(240);
        Assert.True(ball.IsSleeping());

        Physics.gravity = new Vector3(0f, 9.81f, 0f);
        // Half a second of upward gravity lifts the ball about 1.2 units, from 0.5 to roughly 1.7,
        // while a body left asleep would stay at 0.5.
        rig.Step(30);

        Assert.False(ball.IsSleeping());
        Assert.True(ball.transform.position.Y > 1f);
    }

    /// <summary>
    /// A ball lying on the floor and turning about the vertical (which friction does not stop) keeps its spin with no
    /// rolling resistance; with it, the spin is gone soon after a second of rest. A fast spin is no rest, nor is floating
    /// free of everything.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, true, true)]
    [InlineData(4f, 2f, true, false)]
    [InlineData(4f, 8f, true, true)]
    [InlineData(4f, 2f, false, true)]
    public void RollingResistance_TakesTheSpinOfARestingBodyOnly(float resistance, float spin, bool onFloor, bool keepsSpin)
    {
        using var rig = new SceneRig();
        Floor();
        // The resting ball starts right at its resting height, so it has no fall to settle from;
        // the floating one has gravity off and stays clear of the floor for the whole run.
        Rigidbody ball = Ball(new Vector3(0f, onFloor ? 0.5f : 5f, 0f));
        ball.useGravity = onFloor;
        ball.rollingResistance = resistance;
        rig.Step(1);
        ball.angularVelocity = new Vector3(0f, spin, 0f);
        rig.Step(180);

        float left = ball.angularVelocity.Length();
        // Half the spin is enough to count as kept, which leaves room for ordinary angular damping
        // over the three seconds.
        if (keepsSpin) Assert.True(left > spin * 0.5f, $"spin {left:F3} rad/s of {spin} after 3 s");
        else Assert.True(left < 0.01f, $"spin {left:F3} rad/s of {spin} after 3 s");
    }

    [Fact]
    public void SleepThresholdZero_KeepsBodiesAwake()
    {
        using var rig = new SceneRig();
        Physics.sleepThreshold = 0f;
        Floor();
        Rigidbody ball = Ball(new Vector3(0f, 0.5f, 0f));
        // This is as long as the run after which the same ball is asleep in
        // ChangingGravity_WakesSleepingBodies, so only the threshold makes the difference.
        rig.Step(240);
        Assert.False(ball.IsSleeping());
    }

    [Fact]
    public void DestroyedBody_LeavesTheWorld_AndItsCollidersBecomeStatic()
    {
        using var rig = new SceneRig();
        Floor();
        Rigidbody ball = Ball(new Vector3(0f, 3f, 0f));
        rig.Step(5);

        // Only the Rigidbody component is destroyed; the object and its collider live on. The step
        // that follows lets the removal take hold before the height is read.
        EngineObject.Destroy(ball);
        rig.Step(1);
        float y = ball.transform.position.Y;
        rig.Step(30);

        Assert.Equal(y, ball.transform.position.Y);
        Assert.Null(ball.GetComponent<Collider>()!.attachedRigidbody);
        // The ray starts above the ball and meets it before the floor, so the collider must still
        // be in the world, now without a body.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), Vector3.down, out RaycastHit hit));
        Assert.Same(ball.GetComponent<Collider>(), hit.collider);
    }

    /// <summary>
    /// The ball covers 50 / 60 ≈ 0.83 a step and the wall spans x = 1.75 to 2.25. Unswept, its
    /// centre goes 0.83, 1.67, 2.5: with a radius of 0.06 it is short of the wall at one step and
    /// past it at the next, so no step ever sees an overlap.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, true)]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative, true)]
    public void FastSmallBall_StaysOutOfAThinWall_OnlyWhenSwept(CollisionDetectionMode mode, bool staysOut)
    {
        using var rig = new SceneRig();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(2f, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 4f, 4f);
        Rigidbody ball = Ball(Vector3.Zero, radius: 0.06f);
        ball.useGravity = false;
        ball.collisionDetectionMode = mode;
        ball.velocity = new Vector3(50f, 0f, 0f);
        rig.Step(30);

        Assert.Equal(staysOut, ball.position.X < 1.75f);
    }

    [Fact]
    public void ContinuousModes_SweepAKinematicBody_OnlyWhenSpeculative()
    {
        using var rig = new SceneRig();
        Rigidbody dynamic = Ball(Vector3.Zero, name: "Dynamic");
        Rigidbody speculative = Ball(new Vector3(3f, 0f, 0f), name: "Speculative");
        dynamic.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        speculative.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        dynamic.isKinematic = true;
        speculative.isKinematic = true;
        rig.Step(1);
        Assert.False(dynamic.physicsBody!.JBody!.EnableCcd);
        Assert.True(speculative.physicsBody!.JBody!.EnableCcd);

        // A kinematic part let go (a ragdoll's, say) is swept from then on.
        dynamic.isKinematic = false;
        // No step runs after the switch, so setting isKinematic must itself work out the sweep
        // flag again from the mode.
        Assert.True(dynamic.physicsBody!.JBody!.EnableCcd);
    }
}
