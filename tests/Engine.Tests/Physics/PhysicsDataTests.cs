/*
 * Loads a jointed rig from YAML through Resources and checks that the settings arrive on the
 * components, that the joints run, and that a copy is wired to itself. The constructor writes the
 * Rig text to a temporary folder and points the static Resources.Root at it, so both tests can
 * load it by the name "Rig". xUnit makes a new instance of the class for each test, so each one
 * gets its own SceneRig and folder, and Dispose removes them afterwards.
 */
namespace GumLab.Engine.Tests.PhysicsLayer;

public class PhysicsDataTests : IDisposable
{
    private readonly SceneRig rig = new();
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so deleting one cannot touch the
    /// files of another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gumlab-physics-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The child joints name their parent's Rigidbody with the path "..:Rigidbody". That root body
    /// is kinematic, so it holds its place at y = 5 while the parts jointed to it hang, swing or
    /// stay welded.
    /// </summary>
    private const string Rig = """
        name: Rig
        transform: { position: [0, 5, 0] }
        components:
          - type: Rigidbody
            mass: 3
            drag: 0.5
            angularDrag: 1
            useGravity: false
            isKinematic: true
            collisionDetectionMode: Continuous
          - type: BoxCollider
            center: [0, 0.5, 0]
            size: [1, 2, 1]
          - type: SphereCollider
            radius: 0.25
            isTrigger: true
            enabled: false
        children:
          - name: Arm
            transform: { position: [1.5, 0, 0] }
            components:
              - type: Rigidbody
              - type: CapsuleCollider
                radius: 0.2
                height: 2
                direction: 0
              - type: HingeJoint
                connectedBody: "..:Rigidbody"
                anchor: [-1, 0, 0]
                axis: [0, 0, 1]
                useLimits: true
                limits: { min: -45, max: 45 }
                breakForce: 500
                breakTorque: .inf
          - name: Weight
            transform: { position: [0, -2, 0] }
            components:
              - type: Rigidbody
                mass: 2
              - type: SphereCollider
              - type: SpringJoint
                connectedBody: "..:Rigidbody"
                autoConfigureConnectedAnchor: false
                connectedAnchor: [0, -0.5, 0]
                enableCollision: true
                spring: 300
                damper: 4
                minDistance: 0.5
                maxDistance: 1.5
          - name: Limb
            transform: { position: [-1.5, 0, 0] }
            components:
              - type: Rigidbody
              - type: CapsuleCollider
              - type: CharacterJoint
                connectedBody: "..:Rigidbody"
                axis: [0, -1, 0]
                swingAxis: [1, 0, 0]
                lowTwistLimit: { limit: -10 }
                highTwistLimit: { limit: 10 }
                swing1Limit: { limit: 30 }
                swing2Limit: { limit: 15 }
          - name: Welded
            transform: { position: [0, 2, 0] }
            components:
              - type: Rigidbody
              - type: BoxCollider
              - type: FixedJoint
                connectedBody: "..:Rigidbody"
        """;

    public PhysicsDataTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Rig.yaml"), Rig);
        // The root is static, so it has to be set before a test asks for "Rig"; the lookup name is
        // the file name without its extension.
        Resources.Root = folder;
    }

    public void Dispose()
    {
        rig.Dispose();
        // The flag makes the delete recursive, which is needed because the folder still holds
        // Rig.yaml.
        Directory.Delete(folder, true);
    }

    [Fact]
    public void SceneData_SetsEveryBodyColliderAndJointSetting()
    {
        // Check has to come back empty before anything is built, so a complaint about the data
        // fails here and not later as a wrong setting.
        Assert.Empty(Resources.Check("Rig"));
        GameObject built = Resources.InstantiateScene("Rig");

        Rigidbody root = built.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, root.mass);
        Assert.Equal(0.5f, root.drag);
        Assert.Equal(1f, root.angularDrag);
        Assert.False(root.useGravity);
        Assert.True(root.isKinematic);
        Assert.Equal(CollisionDetectionMode.Continuous, root.collisionDetectionMode);
        BoxCollider box = built.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0f, 0.5f, 0f), box.center);
        Assert.Equal(new Vector3(1f, 2f, 1f), box.size);
        SphereCollider sensor = built.GetComponent<SphereCollider>()!;
        Assert.True(sensor.isTrigger);
        // GetComponent finds the sensor although the data disables it, so the flag can be read
        // back.
        Assert.False(sensor.enabled);

        HingeJoint hinge = built.transform.Find("Arm")!.GetComponent<HingeJoint>()!;
        // Compares references: the path in the data must lead to the very Rigidbody on the root,
        // not to one with equal settings.
        Assert.Same(root, hinge.connectedBody);
        Assert.Equal(new Vector3(0f, 0f, 1f), hinge.axis);
        Assert.True(hinge.useLimits);
        Assert.Equal(-45f, hinge.limits.min);
        Assert.Equal(45f, hinge.limits.max);
        Assert.Equal(500f, hinge.breakForce);
        // The YAML value .inf has to arrive as a real float infinity, next to the finite
        // breakForce of 500.
        Assert.True(float.IsPositiveInfinity(hinge.breakTorque));
        Assert.Equal(0, built.transform.Find("Arm")!.GetComponent<CapsuleCollider>()!.direction);

        SpringJoint spring = built.transform.Find("Weight")!.GetComponent<SpringJoint>()!;
        Assert.False(spring.autoConfigureConnectedAnchor);
        Assert.True(spring.enableCollision);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), spring.connectedAnchor);
        Assert.Equal((300f, 4f, 0.5f, 1.5f), (spring.spring, spring.damper, spring.minDistance, spring.maxDistance));

        CharacterJoint limb = built.transform.Find("Limb")!.GetComponent<CharacterJoint>()!;
        Assert.Equal(-10f, limb.lowTwistLimit.limit);
        Assert.Equal(30f, limb.swing1Limit.limit);
        Assert.Equal(15f, limb.swing2Limit.limit);
        Assert.Equal(new Vector3(1f, 0f, 0f), limb.swingAxis);

        // And the whole rig runs: the weight hangs on its spring within its distance range, the welded box stays put.
        rig.Step(180);
        // The anchor sits at y = 5 - 0.5 = 4.5 and the weight starts at y = 3, so it begins 1.5
        // away, just at maxDistance. With gravity of 9.81, 2 kg stretch a spring of 300 by about
        // 0.07 more, which the range leaves room for.
        float drop = Vector3.Distance(built.transform.Find("Weight")!.position, built.transform.TransformPoint(spring.connectedAnchor));
        Assert.InRange(drop, 1.3f, 1.75f);
        // The root is at y = 5 and the box 2 above it, which gives the expected y = 7.
        Assert.True(Vector3.Distance(new Vector3(0f, 7f, 0f), built.transform.Find("Welded")!.position) < 0.05f);
        // The hinge may break at a force of 500, so its existence after 180 steps shows that the
        // load did not break it.
        Assert.True(built.transform.Find("Arm")!.GetComponent<HingeJoint>()!.Exists());
    }

    [Fact]
    public void InstantiatedRig_KeepsItsSettingsAndItsJointsPointInsideTheCopy()
    {
        GameObject built = Resources.InstantiateScene("Rig");
        // The step puts the source rig through the physics once, so the copy is taken from a
        // running object and not from a freshly loaded one.
        rig.Step();

        GameObject copy = EngineObject.Instantiate(built, new Vector3(10f, 5f, 0f), Quaternion.Identity);
        rig.Step();

        HingeJoint hinge = copy.transform.Find("Arm")!.GetComponent<HingeJoint>()!;
        // A plain copy of the reference would still point at the source's root; the joint must
        // follow to the matching body inside the copy.
        Assert.Same(copy.GetComponent<Rigidbody>(), hinge.connectedBody);
        Assert.Equal(45f, hinge.limits.max);
        Assert.Equal(3f, copy.GetComponent<Rigidbody>()!.mass);
        Assert.False(copy.GetComponent<SphereCollider>()!.enabled);
        // The source stands at x = 0, well away from this ray at x = 10. The ray meets the Welded
        // box at y = 7 before the root's own box, whose top is at 6.5, so the check goes through
        // the root of what was hit.
        Assert.True(Physics.Raycast(new Vector3(10f, 20f, 0f), Vector3.down, out RaycastHit hit));
        Assert.Same(copy, hit.transform.root.gameObject);
    }
}
