/*
 * Moves trigger capsules and other colliders about and checks that queries and trigger messages
 * agree with where they are. Link builds a capsule without a listener and Place moves and
 * stretches it between two points; MessageRecorder is added to whichever side should hear enters
 * and exits. Messages are read after stepping the rig, since overlaps are found during steps,
 * whereas queries can be asked at any time.
 */
using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>
/// Triggers nobody listens to (the gum link's capsule) are not queried each step, and static triggers stay out of the
/// solver's broad phase; casts, overlaps and the listeners on the other side still find them as before.
/// </summary>
public class QuietTriggerTests
{
    /// <summary>A static trigger capsule along Z between two points, like a gum link's, with no listener of its own.</summary>
    private static CapsuleCollider Link(Vector3 from, Vector3 to, float radius = 0.2f)
    {
        var go = new GameObject("Link");
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        // Direction 2 is the capsule's Z axis, the one that LookRotation in Place turns towards
        // the far end. Another direction would leave the capsule lying across the line.
        capsule.direction = 2;
        capsule.radius = radius;
        Place(capsule, from, to);
        return capsule;
    }

    /// <summary>
    /// Sets the length from the distance and centres the capsule on the midpoint. The two points
    /// must differ, or there is no direction to look along.
    /// </summary>
    private static void Place(CapsuleCollider capsule, Vector3 from, Vector3 to)
    {
        capsule.height = Vector3.Distance(from, to);
        capsule.transform.SetPositionAndRotation((from + to) * 0.5f, Quaternion.LookRotation(to - from));
    }

    private static PhysicsWorld World(Scene scene) => PhysicsWorld.For(scene);

    [Fact]
    public void StaticTrigger_MovedAndResizedEveryFrame_StaysOutOfTheSolversTree_AndCastsFollowIt()
    {
        using var rig = new SceneRig();
        Floor();
        CapsuleCollider link = Link(new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f));
        rig.Step(1);
        // The baseline is taken after a step, when the scene's shapes have been made; link.shape
        // is read on the next line for the same reason.
        int proxies = World(rig.Scene).Solver.DynamicTree.Proxies.Count;
        Assert.False(World(rig.Scene).Solver.DynamicTree.Proxies.Contains(link.shape!));

        for (int i = 0; i < 30; i++)
        {
            float x = i * 0.1f;
            // The near end moves 0.1 a frame and the far end 0.15, so the link changes both place
            // and length, from 2 to 3.45 at the end.
            Place(link, new Vector3(x - 1f, 1f, 0f), new Vector3(x + 1f + i * 0.05f, 1f, 0f));
            rig.Step(1);
        }

        Assert.Equal(proxies, World(rig.Scene).Solver.DynamicTree.Proxies.Count);
        // Last placed from x = 1.9 to x = 5.35 at y = 1, radius 0.2.
        Assert.True(Physics.SphereCast(new Vector3(4f, 5f, 0f), 0.1f, Vector3.down, out RaycastHit hit, 10f));
        Assert.Same(link, hit.collider);
        // The top of the link is at 1 + 0.2 = 1.2. The cast sphere of radius 0.1 stops with its
        // centre at 1.3, so it has travelled 5 - 1.3 = 3.7.
        Assert.Equal(1.2f, hit.point.Y, 2);
        Assert.Equal(3.7f, hit.distance, 2);
        // The link covered x = -0.5 at first but has left it, so a hit on it here would come from
        // an outdated position. The floor is hit in its place.
        Assert.True(Physics.SphereCast(new Vector3(-0.5f, 5f, 0f), 0.1f, Vector3.down, out hit, 10f));
        Assert.NotSame(link, hit.collider);
        Assert.True(Physics.Raycast(new Vector3(3f, 5f, 0f), Vector3.down, out hit, 10f));
        Assert.Same(link, hit.collider);
        // The centre is 0.3 from the link's axis, less than the radii 0.2 + 0.15 together, while
        // the floor is too far below to count.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(2.5f, 1f, 0.3f), 0.15f, new Collider[4]));
        Assert.Contains(link, Physics.RaycastAll(new Ray(new Vector3(2f, 5f, 0f), Vector3.down), 10f).Select(static h => h.collider));
        // The nearer of a detached and a solver shape wins.
        Assert.True(Physics.Raycast(new Vector3(3f, 5f, 0f), Vector3.down, out hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // With triggers ignored the ray passes through the link and ends on the floor's top at y =
        // 0.
        Assert.Equal(0f, hit.point.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuietTrigger_CrossingAListeningTrigger_IsHeardThere_WhicheverWasMadeFirst(bool quietFirst)
    {
        using var rig = new SceneRig();
        // The link is made either before or after the listening sphere, so finding the pair cannot
        // depend on which came first. It starts at x = -4 to -3, clear of the sphere of radius 1.
        CapsuleCollider? link = quietFirst ? Link(new Vector3(-4f, 0f, 0f), new Vector3(-3f, 0f, 0f)) : null;
        var reach = new GameObject("Reach");
        SphereCollider sphere = reach.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 1f;
        MessageRecorder listener = reach.AddComponent<MessageRecorder>();
        link ??= Link(new Vector3(-4f, 0f, 0f), new Vector3(-3f, 0f, 0f));
        rig.Step(2);
        Assert.Empty(listener.TriggerEnters);

        Place(link, new Vector3(-0.5f, 0f, 0f), new Vector3(0.5f, 0f, 0f));
        rig.Step(2);
        Place(link, new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f));
        rig.Step(2);

        // Two steps ran with the link inside, yet one enter is expected: the message marks the
        // start of an overlap, not each step of it.
        Assert.Same(link, Assert.Single(listener.TriggerEnters));
        Assert.Same(link, Assert.Single(listener.TriggerExits));
    }

    [Fact]
    public void QuietTrigger_OverASolidWhoseBodyListens_IsHeardByTheBody()
    {
        using var rig = new SceneRig();
        Rigidbody ball = Ball(new Vector3(0f, 5f, 0f), 0.3f);
        // Gravity is off so that the ball waits at y = 5 until it is moved onto the link.
        ball.useGravity = false;
        MessageRecorder bodySide = ball.gameObject.AddComponent<MessageRecorder>();
        CapsuleCollider link = Link(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f));
        rig.Step(2);

        // At y = 0.1 the ball's centre is within 0.3 + 0.2 of the link's axis. The ball is solid
        // and the link is the trigger, so the message must reach the recorder on the ball's body.
        ball.position = new Vector3(0f, 0.1f, 0f);
        rig.Step(2);

        Assert.Same(link, Assert.Single(bodySide.TriggerEnters));
    }

    [Fact]
    public void Listener_AddedWhileATriggerAlreadyOverlaps_HearsOnlyOverlapsThatBeginLater()
    {
        using var rig = new SceneRig();
        CapsuleCollider link = Link(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f));
        var first = new GameObject("First");
        first.AddComponent<SphereCollider>().radius = 0.3f;
        var second = new GameObject("Second");
        second.transform.position = new Vector3(0f, 3f, 0f);
        second.AddComponent<SphereCollider>().radius = 0.3f;
        rig.Step(2);

        // "First" has overlapped the link since the start, before anyone listened. That overlap is
        // already under way, so the new listener gets no enter for it.
        MessageRecorder listener = link.gameObject.AddComponent<MessageRecorder>();
        rig.Step(2);
        Assert.Empty(listener.TriggerEnters);

        // "Second" now enters the link's span of -1 to 1, an overlap that begins after the
        // listener was added, so it alone is reported.
        second.transform.position = new Vector3(0.5f, 0f, 0f);
        rig.Step(2);

        Assert.Collection(listener.TriggerEnters, c => Assert.Same(second.GetComponent<Collider>(), c));
    }

    /// <summary>
    /// The sphere's radius 0.5 and the other shape's 0.3 touch at a distance of 0.8. The rows 0.795
    /// and 0.805 lie 0.005 to either side, so even a small error in the overlap test shows up.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f, true)]
    [InlineData(1.2f, 0.3f, false)]
    [InlineData(0.795f, 0.3f, true)]
    [InlineData(0.805f, 0.3f, false)]
    public void ListeningSphere_AgainstBoxesAndCapsules_OverlapsExactlyAsTheSolverSays(float distance, float radius, bool overlaps)
    {
        using var rig = new SceneRig();
        var reach = new GameObject("Reach");
        SphereCollider sphere = reach.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.5f;
        MessageRecorder listener = reach.AddComponent<MessageRecorder>();
        var box = new GameObject("Box");
        box.transform.SetPositionAndRotation(new Vector3(distance, 0f, 0f), Quaternion.Euler(0f, 0f, 0f));
        // Half the side equals radius, so the box's face is as far from its centre as the
        // capsule's side is from its axis, and one distance serves for both shapes.
        box.AddComponent<BoxCollider>().size = Vector3.One * (2f * radius);
        var capsule = new GameObject("Capsule");
        // The turn about X lays the capsule across the line to the sphere, so its side faces the
        // sphere and not a rounded end.
        capsule.transform.SetPositionAndRotation(new Vector3(-distance, 0f, 0f), Quaternion.Euler(90f, 0f, 0f));
        CapsuleCollider c = capsule.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = 3f;
        rig.Step(2);

        // The box and the capsule sit at equal distances on opposite sides, so both must be heard
        // or neither.
        Assert.Equal(overlaps ? 2 : 0, listener.TriggerEnters.Count);
    }

    [Fact]
    public void Collider_MovedToAnotherLayer_IsFoundByMasksOfItsNewLayerOnly()
    {
        using var rig = new SceneRig();
        GameObject floor = Floor();
        rig.Step(1);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.down, out _, 10f, 1 << 0));

        // The layer changes after the step and no step follows, so the queries below must use the
        // new layer at once.
        floor.layer = 9;

        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.down, out _, 10f, 1 << 0));
        Assert.False(Physics.SphereCast(new Vector3(0f, 5f, 0f), 0.2f, Vector3.down, out _, 10f, 1 << 0));
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.down, out RaycastHit hit, 10f, 1 << 9));
        Assert.Same(floor.GetComponent<Collider>(), hit.collider);
        Assert.True(Physics.SphereCast(new Vector3(0f, 5f, 0f), 0.2f, Vector3.down, out _, 10f, 1 << 9));
        // The floor fills y = -1 to 0, so this small sphere lies wholly inside it and still has to
        // count as an overlap.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0f, -0.2f, 0f), 0.1f, new Collider[2], 1 << 9));
        Assert.Single(Physics.RaycastAll(new Ray(new Vector3(0f, 5f, 0f), Vector3.down), 10f, 1 << 9));
    }
}
