/*
 * Checks what raycasts, sphere casts and sphere overlaps report for small scenes of boxes, balls
 * and capsules. A test opens a SceneRig first, then adds colliders to its scene, and asks the
 * static Physics class, which is given no reference to the rig. Many queries run without a step in
 * between, so they also rely on new colliders being visible at once. Expected distances come from
 * the geometry: a unit box centred at z = 5 has its front face at 4.5.
 */
using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

public class QueryTests
{
    /// <summary>
    /// Without a Rigidbody the box is static. The layer is set in the initializer, before the
    /// collider is added, so the collider starts out on it.
    /// </summary>
    private static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    [Fact]
    public void Raycast_ReportsTheNearestCollider_WithPointNormalAndDistance()
    {
        using var rig = new SceneRig();
        // The far box is made first, so a query that took the first one made would fail.
        StaticBox("Far", new Vector3(0f, 0f, 10f), Vector3.One);
        BoxCollider near = StaticBox("Near", new Vector3(0f, 0f, 5f), Vector3.One);

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.forward), out RaycastHit hit, 100f));

        Assert.Same(near, hit.collider);
        Assert.Null(hit.rigidbody);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), hit.point);
        // The normal points back towards the ray's origin, against its direction.
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Same(near.transform, hit.transform);
    }

    [Fact]
    public void Raycast_HitOnABody_ReportsTheBodyAndItsTransform()
    {
        using var rig = new SceneRig();
        Rigidbody ball = Ball(new Vector3(0f, 0f, 5f));
        // Without gravity the step leaves the ball centred on the ray.
        ball.useGravity = false;
        rig.Step(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out RaycastHit hit));
        Assert.Same(ball, hit.rigidbody);
        Assert.Same(ball.transform, hit.transform);
    }

    /// <summary>
    /// The front face is at 5 - 0.5 = 4.5, so a ray of length 4.4 ends just short of it.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(4.4f, false)]
    public void Raycast_StopsAtMaxDistance(float maxDistance, bool hits)
    {
        using var rig = new SceneRig();
        StaticBox("Box", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.forward, maxDistance));
    }

    [Fact]
    public void Raycast_SkipsLayersOutsideTheMask()
    {
        using var rig = new SceneRig();
        // GetMask looks the layer up by name, so the name has to be given before the masks below
        // are built.
        Layers.SetName(6, "Line");
        StaticBox("Line", new Vector3(0f, 0f, 3f), Vector3.One, layer: 6);
        BoxCollider body = StaticBox("Body", new Vector3(0f, 0f, 6f), Vector3.One);

        // The inverted mask has every bit but that of layer 6. The "Line" box is nearer, with its
        // front at 2.5, so "Body" can be hit only if the mask is applied.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out RaycastHit hit, 100f, ~LayerMask.GetMask("Line")));
        Assert.Same(body, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out hit, 100f, LayerMask.GetMask("Line")));
        Assert.Equal(6, hit.collider.gameObject.layer);
    }

    [Fact]
    public void Raycast_FromInsideACollider_DoesNotReportIt()
    {
        using var rig = new SceneRig();
        // This box spans -1 to 1 on each axis, so the ray starts inside it and has to pass out
        // through its wall unreported.
        StaticBox("Around", Vector3.Zero, Vector3.One * 2f);
        BoxCollider ahead = StaticBox("Ahead", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out RaycastHit hit));
        Assert.Same(ahead, hit.collider);
    }

    /// <summary>
    /// UseGlobal follows queriesHitTriggers, while Ignore and Collide override it; the last two
    /// rows set the global to the opposite of what the query asks. The trigger is the nearer box,
    /// so the name of the hit shows whether triggers counted.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, "Trigger")]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, "Solid")]
    [InlineData(true, QueryTriggerInteraction.Ignore, "Solid")]
    [InlineData(false, QueryTriggerInteraction.Collide, "Trigger")]
    public void Raycast_Triggers_AsTheGlobalSettingOrTheQuerySays(bool global, QueryTriggerInteraction interaction, string expected)
    {
        using var rig = new SceneRig();
        StaticBox("Trigger", new Vector3(0f, 0f, 3f), Vector3.One).isTrigger = true;
        StaticBox("Solid", new Vector3(0f, 0f, 6f), Vector3.One);
        Physics.queriesHitTriggers = global;

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out RaycastHit hit, 100f, Physics.AllLayers, interaction));
        Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void Raycast_SeesCollidersMadeThisFrame()
    {
        using var rig = new SceneRig();
        BoxCollider box = StaticBox("New", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out RaycastHit hit));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void RaycastAll_ReportsEveryCollider()
    {
        using var rig = new SceneRig();
        StaticBox("A", new Vector3(0f, 0f, 3f), Vector3.One);
        StaticBox("B", new Vector3(0f, 0f, 6f), Vector3.One);
        RaycastHit[] hits = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.forward));
        // The names are sorted before comparing, so the test does not depend on the order of the
        // hits.
        Assert.Equal(["A", "B"], hits.Select(h => h.collider.name).Order());
        var buffer = new RaycastHit[1];
        // Two boxes lie on the ray but the buffer has one slot: the count is what was written, not
        // what was found.
        Assert.Equal(1, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.forward), buffer));
    }

    /// <summary>
    /// The ray runs pastTheEdge beyond the box's side at x = 0.5, with a sphere of radius 0.2. At
    /// 0.15 the sphere still reaches the box, at 0.3 it misses, and at -0.5 it meets the face head
    /// on.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, true)]
    [InlineData(0.15f, true)]
    [InlineData(0.3f, false)]
    public void SphereCast_HitsWithinItsRadiusOfTheBox(float pastTheEdge, bool hits)
    {
        using var rig = new SceneRig();
        StaticBox("Box", new Vector3(0f, 0f, 5f), Vector3.One);
        bool hit = Physics.SphereCast(new Ray(new Vector3(0.5f + pastTheEdge, 0f, 0f), Vector3.forward), 0.2f, out RaycastHit info, 100f);
        Assert.Equal(hits, hit);
        // Past the side the sphere touches an edge of the box, so the numbers below hold only for
        // the head-on case.
        if (pastTheEdge > 0f) return;
        // The distance is how far the sphere's centre travels: 4.5 to the face less the radius
        // 0.2. The point is on the face itself.
        Assert.Equal(4.3f, info.distance, 2);
        Assert.Equal(-1f, info.normal.Z, 2);
        Assert.Equal(4.5f, info.point.Z, 2);
    }

    [Fact]
    public void SphereCast_ReportsTheNearest()
    {
        using var rig = new SceneRig();
        StaticBox("Far", new Vector3(0f, 0f, 8f), Vector3.One);
        StaticBox("Near", new Vector3(0.3f, 0f, 4f), Vector3.One);
        Assert.True(Physics.SphereCast(new Ray(Vector3.Zero, Vector3.forward), 0.5f, out RaycastHit hit, 100f));
        Assert.Equal("Near", hit.collider.name);
    }

    [Fact]
    public void OverlapSphereNonAlloc_FillsTheCallersBuffer_WithTouchingCollidersOnly()
    {
        using var rig = new SceneRig();
        // Its near face is at 1.2 - 0.5 = 0.7, inside the radius of 1; that of "Apart" is at 2.5.
        StaticBox("Touching", new Vector3(1.2f, 0f, 0f), Vector3.One);
        StaticBox("AlsoTouching", new Vector3(-1.2f, 0f, 0f), Vector3.One);
        StaticBox("Apart", new Vector3(3f, 0f, 0f), Vector3.One);
        var buffer = new Collider[4];

        int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer);

        Assert.Equal(2, n);
        Assert.Equal(["AlsoTouching", "Touching"], buffer.Take(n).Select(c => c.name).Order());
        var small = new Collider[1];
        // With two colliders touching, a buffer of one is filled and the result is capped at 1.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, small));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, LayerMask.GetMask("Line")));
    }

    [Fact]
    public void Queries_WithoutAnyPhysicsInTheScene_FindNothing()
    {
        // Nothing is added to the scene, so the queries must cope with having no collider to
        // search.
        using var rig = new SceneRig();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.forward));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 10f, new Collider[2]));
    }

    [Fact]
    public void StaticColliderMovedByItsTransform_IsFoundAtItsNewPlaceAfterTheStep()
    {
        using var rig = new SceneRig();
        BoxCollider box = StaticBox("Mover", new Vector3(0f, 0f, 5f), Vector3.One);
        rig.Step(1);
        box.transform.position = new Vector3(10f, 0f, 5f);
        // This step carries the new transform position over to the collider, so the old place is
        // empty and the new one is hit.
        rig.Step(1);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.forward));
        Assert.True(Physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.forward));
    }

    [Fact]
    public void StaticCapsuleResized_ChangesItsShapeInPlace()
    {
        using var rig = new SceneRig();
        var go = new GameObject("Capsule");
        go.transform.position = new Vector3(0f, 0f, 5f);
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along X. At height 1 it reaches at most 0.5 from the
        // centre, so the ray at x = 2 passes by.
        capsule.direction = 0;
        capsule.radius = 0.2f;
        capsule.height = 1f;
        rig.Step(1);
        Assert.False(Physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.forward));

        // Height 6 reaches x = 3. No step follows, so the query has to see the new size straight
        // away.
        capsule.height = 6f;

        Assert.True(Physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.forward, out RaycastHit hit));
        Assert.Same(capsule, hit.collider);
    }
}
