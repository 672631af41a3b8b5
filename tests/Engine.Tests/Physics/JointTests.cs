/*
 * Checks joints against hand-computed statics: breaking and measured loads, spring sag, swing
 * limits, anchors, and collision between joined bodies. Most set-ups follow one path: build boxes
 * in a fresh SceneRig, configure the joint, step until the motion settles, then compare a force,
 * angle or position with the value worked out from Mass and Weight. Hanging supplies the common
 * case of a box under a fixed point. Margins allow for solver error, so changing a mass, size or
 * step count means working the bounds out again.
 */
using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

public class JointTests
{
    private const float Mass = 2f;
    /// <summary>
    /// About 19.62 N, the load a joint carries when the box hangs still.
    /// </summary>
    private const float Weight = Mass * 9.81f;

    /// <summary>A box hanging from the world by a joint at its top face.</summary>
    private static (Rigidbody box, Joint joint, MessageRecorder recorder) Hanging(Type jointType, Vector3 position)
    {
        // The unit cube's top face is 0.5 above its centre, so a box at height 5 hangs from the
        // world point at 5.5. No connected body is set, which ties the joint to the world.
        Rigidbody box = Box(position, Vector3.One, Mass);
        var joint = (Joint)box.gameObject.AddComponent(jointType);
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        MessageRecorder recorder = box.gameObject.AddComponent<MessageRecorder>();
        return (box, joint, recorder);
    }

    [Theory]
    [InlineData(typeof(FixedJoint))]
    [InlineData(typeof(HingeJoint))]
    [InlineData(typeof(CharacterJoint))]
    public void JointCarryingAWeight_BreaksAboveItsBreakForce_OnceWithTheMeasuredForce(Type jointType)
    {
        using var rig = new SceneRig();
        (Rigidbody box, Joint joint, MessageRecorder recorder) = Hanging(jointType, new Vector3(0f, 5f, 0f));
        // About 15.7 N, less than the weight, so the joint cannot hold the box at rest and has to
        // give way.
        float limit = 0.8f * Weight;
        joint.breakForce = limit;

        rig.Step(60);

        float force = Assert.Single(recorder.JointBreaks);
        // The reported force must exceed the limit that it broke, yet stay under 29.4 N, so a wild
        // solver spike would fail the test.
        Assert.InRange(force, limit, 1.5f * Weight);
        Assert.True(joint.IsDestroyed);
        // Destroying the component is not enough; the physics world must also drop the joint from
        // its list.
        Assert.Empty(PhysicsWorld.ForActive()!.Joints);
        // Falling 2 m takes about 38 steps, so passing within 60 also shows that the joint broke
        // early.
        Assert.True(box.transform.position.Y < 3f, $"the box should fall once free, it is at {box.transform.position}");
    }

    [Theory]
    [InlineData(typeof(FixedJoint))]
    [InlineData(typeof(HingeJoint))]
    [InlineData(typeof(CharacterJoint))]
    public void JointCarryingAWeight_HoldsBelowItsBreakForce_AndMeasuresTheWeight(Type jointType)
    {
        using var rig = new SceneRig();
        (Rigidbody box, Joint joint, MessageRecorder recorder) = Hanging(jointType, new Vector3(0f, 5f, 0f));
        // About 24.5 N, leaving a quarter of the weight as room for the jolt when the load first
        // comes on.
        joint.breakForce = 1.25f * Weight;

        rig.Step(120);

        Assert.Empty(recorder.JointBreaks);
        Assert.False(joint.IsDestroyed);
        Assert.InRange(joint.currentForce.Length(), 0.97f * Weight, 1.03f * Weight);
        Assert.InRange(box.transform.position.Y, 4.98f, 5.02f);
    }

    [Fact]
    public void ArmHeldAtOneEnd_BreaksOnTorque()
    {
        using var rig = new SceneRig();
        Rigidbody arm = Box(new Vector3(1f, 5f, 0f), new Vector3(2f, 0.2f, 0.2f), Mass);
        FixedJoint joint = arm.gameObject.AddComponent<FixedJoint>();
        // The arm is 2 m long and centred at x = 1, so this pins its left end at x = 0 and leaves
        // the centre of mass 1 m away.
        joint.anchor = new Vector3(-1f, 0f, 0f);
        MessageRecorder recorder = arm.gameObject.AddComponent<MessageRecorder>();
        // The weight pulls 1 m from the anchor: about 19.6 N·m.
        joint.breakTorque = 15f;

        rig.Step(30);

        Assert.Single(recorder.JointBreaks);
    }

    [Fact]
    public void ArmHeldAtOneEnd_MeasuresItsTorque()
    {
        using var rig = new SceneRig();
        Rigidbody arm = Box(new Vector3(1f, 5f, 0f), new Vector3(2f, 0.2f, 0.2f), Mass);
        FixedJoint joint = arm.gameObject.AddComponent<FixedJoint>();
        joint.anchor = new Vector3(-1f, 0f, 0f);
        // Above the 19.6 N·m load, so the joint survives to be read.
        joint.breakTorque = 25f;
        rig.Step(60);
        // Weight serves as a torque here because the lever is exactly 1 m long.
        Assert.InRange(joint.currentTorque.Length(), 0.9f * Weight, 1.1f * Weight);
    }

    [Fact]
    public void BreakForceZero_BreaksAtTheNextStep()
    {
        using var rig = new SceneRig();
        (_, Joint joint, MessageRecorder recorder) = Hanging(typeof(FixedJoint), new Vector3(0f, 5f, 0f));
        rig.Step(10);
        // Shows that the joint holds with its default limit, so the break that follows comes from
        // the new value.
        Assert.Empty(recorder.JointBreaks);

        joint.breakForce = 0f;
        // A single step must be enough: the changed limit has to reach a joint that is already
        // running, and any load exceeds zero.
        rig.Step(1);

        Assert.Single(recorder.JointBreaks);
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(800f)]
    public void SpringJoint_SagsByMassTimesGravityOverStiffness(float stiffness)
    {
        using var rig = new SceneRig();
        (Rigidbody box, Joint joint, _) = Hanging(typeof(SpringJoint), new Vector3(0f, 5f, 0f));
        var spring = (SpringJoint)joint;
        spring.spring = stiffness;
        spring.damper = 5f;

        // Five seconds let the bobbing die out, since the sag formula holds at rest.
        rig.Step(300);

        float sag = 5f - box.transform.position.Y;
        // At rest, stiffness times sag equals the weight: 19.62 / 200 is 0.098 m, and 19.62 / 800
        // is 0.025 m.
        Assert.InRange(sag, 0.95f * Weight / stiffness, 1.05f * Weight / stiffness);
    }

    [Fact]
    public void SpringJoint_WithADistanceRange_IsSlackInsideItAndPullsBeyondIt()
    {
        using var rig = new SceneRig();
        (Rigidbody box, Joint joint, _) = Hanging(typeof(SpringJoint), new Vector3(0f, 5f, 0f));
        var spring = (SpringJoint)joint;
        spring.spring = 400f;
        spring.damper = 5f;
        spring.minDistance = 0.5f;
        spring.maxDistance = 2f;

        // A third of a second of free fall gives about 3.3 m/s and 0.54 m, still short of the 2 m
        // where the spring starts to pull.
        rig.Step(20);
        Assert.True(box.velocity.Y < -2f, "inside the range the box falls freely");
        rig.Step(280);

        float drop = 5f - box.transform.position.Y;
        // Stretch counts from maxDistance, so the box rests 2 m down plus 19.62 / 400, about 2.05
        // m.
        Assert.InRange(drop, 2f + 0.9f * Weight / 400f, 2f + 1.1f * Weight / 400f);
    }

    [Fact]
    public void SpringJoint_StiffenedWhileRunning_SagsLess()
    {
        using var rig = new SceneRig();
        (Rigidbody box, Joint joint, _) = Hanging(typeof(SpringJoint), new Vector3(0f, 5f, 0f));
        var spring = (SpringJoint)joint;
        spring.spring = 100f;
        spring.damper = 5f;
        rig.Step(300);
        float soft = 5f - box.transform.position.Y;

        spring.spring = 400f;
        rig.Step(300);

        float stiff = 5f - box.transform.position.Y;
        // Sag is inversely proportional to stiffness, so going from 100 to 400 leaves a quarter:
        // 0.196 m becomes 0.049 m. The ratio would stay near 1 if the running joint ignored the
        // new value.
        Assert.InRange(stiff / soft, 0.23f, 0.27f);
    }

    [Fact]
    public void SpringJoint_BetweenTwoBodies_PullsTheAnchorsTogether()
    {
        using var rig = new SceneRig();
        Rigidbody a = Box(new Vector3(-2f, 0f, 0f), Vector3.One, name: "A");
        Rigidbody b = Box(new Vector3(2f, 0f, 0f), Vector3.One, name: "B");
        // Without gravity the spring alone moves the boxes, and there is no floor to hold them.
        a.useGravity = b.useGravity = false;
        SpringJoint spring = a.gameObject.AddComponent<SpringJoint>();
        spring.connectedBody = b;
        // Must be off, or the hand-set connectedAnchor would give way to the place where the
        // anchor starts, and nothing would be stretched.
        spring.autoConfigureConnectedAnchor = false;
        spring.anchor = new Vector3(0.5f, 0f, 0f);
        // The anchors sit on the facing sides, at x = -1.5 and 1.5, so they start 3 m apart and
        // meet just as the boxes touch.
        spring.connectedAnchor = new Vector3(-0.5f, 0f, 0f);
        spring.enableCollision = true;
        spring.spring = 100f;
        spring.damper = 2f;

        rig.Step(240);

        Vector3 anchorA = a.transform.TransformPoint(spring.anchor);
        Vector3 anchorB = b.transform.TransformPoint(spring.connectedAnchor);
        Assert.True(Vector3.Distance(anchorA, anchorB) < 0.1f, $"anchors still {Vector3.Distance(anchorA, anchorB)} apart");
    }

    [Fact]
    public void AutoConfiguredConnectedAnchor_IsWhereTheAnchorStarted()
    {
        using var rig = new SceneRig();
        Rigidbody a = Box(new Vector3(0f, 2f, 0f), Vector3.One, name: "A");
        Rigidbody b = Box(new Vector3(3f, 2f, 0f), Vector3.One, name: "B");
        HingeJoint hinge = a.gameObject.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(1f, 0f, 0f);
        hinge.connectedBody = b;
        rig.Step(1);
        // The anchor starts at world (1, 2, 0); seen from B at (3, 2, 0) that is (-2, 0, 0). The
        // comparison has no tolerance.
        Assert.Equal(new Vector3(-2f, 0f, 0f), hinge.connectedAnchor);
    }

    [Fact]
    public void HingeWithLimits_StopsTheSwingAtItsLimit()
    {
        using var rig = new SceneRig();
        Rigidbody bar = Box(new Vector3(1f, 5f, 0f), new Vector3(2f, 0.2f, 0.2f), Mass);
        HingeJoint hinge = bar.gameObject.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(-1f, 0f, 0f);
        hinge.axis = Vector3.forward;
        hinge.useLimits = true;
        hinge.limits = new JointLimits { min = -30f, max = 30f };
        // Drag takes the energy out of the swing, so the bar is resting against its stop when the
        // angle is read.
        bar.angularDrag = 2f;

        rig.Step(240);

        float tilt = Vector3.Angle(Vector3.right, bar.transform.right);
        Assert.InRange(tilt, 26f, 34f);
        // Compares the size of the angle, so the test does not depend on which direction the hinge
        // counts as positive.
        Assert.InRange(MathF.Abs(hinge.angle), 26f, 34f);
    }

    [Fact]
    public void CharacterJoint_KeepsTheSwingInsideItsCone()
    {
        using var rig = new SceneRig();
        Rigidbody limb = Box(new Vector3(0f, 4f, 0f), new Vector3(0.2f, 2f, 0.2f), 1f);
        CharacterJoint joint = limb.gameObject.AddComponent<CharacterJoint>();
        joint.anchor = new Vector3(0f, 1f, 0f);
        joint.axis = Vector3.up;
        joint.swingAxis = Vector3.right;
        joint.swing1Limit = new SoftJointLimit { limit = 20f };
        joint.swing2Limit = new SoftJointLimit { limit = 20f };
        // Lets the joint run before the push, so that the velocity acts on a limb already held at
        // its top end.
        rig.Step(2);
        limb.velocity = new Vector3(6f, 0f, 0f);

        // The limb swings back after reaching the limit, so the final pose would hide an
        // overshoot; the peak over all steps is what counts. The lower bound of 15 shows that the
        // push really drove the limb towards the 20 degree limit.
        float largest = 0f;
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            largest = MathF.Max(largest, Vector3.Angle(Vector3.up, limb.transform.up));
        }

        Assert.InRange(largest, 15f, 24f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void JoinedBodies_CollideWithEachOtherOnlyWithEnableCollision(bool enableCollision, bool pushedApart)
    {
        using var rig = new SceneRig();
        Rigidbody a = Box(Vector3.Zero, Vector3.One, name: "A");
        // Unit boxes 0.6 m apart overlap by 0.4 m. If they collide, contact pushes the centres to
        // about 1 m; if not, they stay at 0.6. The 0.9 threshold separates the two.
        Rigidbody b = Box(new Vector3(0.6f, 0f, 0f), Vector3.One, name: "B");
        a.useGravity = b.useGravity = false;
        SpringJoint joint = a.gameObject.AddComponent<SpringJoint>();
        joint.connectedBody = b;
        // With no stiffness or damping the joint exerts no force, so any movement comes from
        // contact alone.
        joint.spring = 0f;
        joint.damper = 0f;
        joint.enableCollision = enableCollision;

        rig.Step(60);

        float gap = b.transform.position.X - a.transform.position.X;
        Assert.Equal(pushedApart, gap > 0.9f);
    }

    [Fact]
    public void ConnectedBodyDestroyed_JointKeepsRunningWithoutIt()
    {
        using var rig = new SceneRig();
        Rigidbody a = Box(new Vector3(0f, 5f, 0f), Vector3.One, name: "A");
        Rigidbody b = Box(new Vector3(0f, 6.5f, 0f), Vector3.One, name: "B");
        // Kinematic, so it stays in place and carries the lower box until it is destroyed.
        b.isKinematic = true;
        FixedJoint joint = a.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = b;
        rig.Step(10);

        EngineObject.Destroy(b.gameObject);
        rig.Step(30);

        // Losing the connected body must not count as a break: the joint component has to outlive
        // it through 30 further steps.
        Assert.False(joint.IsDestroyed);
    }
}
