using Jitter2.Collision;
using Jitter2.LinearMath;
using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>
/// The trigger pass and the sphere cast decide clear cases by measuring (capsules and boxes against boxes, a swept
/// sphere against spheres, capsules and boxes) and leave near ones to the solver's iterative tests: over many random
/// placements, every answer they give must be the solver's own, and the trigger pass's kept answers must follow
/// shapes that move or change.
/// </summary>
public class MeasuredShapeTests
{
    private static ColliderShape ShapeOf(Collider c) => c.shape ?? throw new InvalidOperationException("no shape built");

    /// <summary>A body at a random place and turn, with one collider of the given kind and random size.</summary>
    private static Collider RandomBody(System.Random random, int kind, float spread, float boxScale = 1f)
    {
        var go = new GameObject("Random" + kind);
        go.transform.SetPositionAndRotation(
            new Vector3(Next(random, spread), Next(random, spread), Next(random, spread)),
            Quaternion.Euler(Next(random, 180f), Next(random, 180f), Next(random, 180f)));
        Collider c;
        switch (kind)
        {
            case 0:
                BoxCollider box = go.AddComponent<BoxCollider>();
                box.size = boxScale * new Vector3(0.1f + (float)random.NextDouble() * 1.5f, 0.1f + (float)random.NextDouble() * 1.5f, 0.1f + (float)random.NextDouble() * 1.5f);
                c = box;
                break;
            case 1:
                CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = 0.05f + (float)random.NextDouble() * 0.4f;
                capsule.height = capsule.radius * 2f + (float)random.NextDouble() * 1.5f;
                capsule.direction = random.Next(3);
                c = capsule;
                break;
            default:
                SphereCollider sphere = go.AddComponent<SphereCollider>();
                sphere.radius = 0.05f + (float)random.NextDouble() * 0.6f;
                c = sphere;
                break;
        }

        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return c;
    }

    private static float Next(System.Random random, float spread) => ((float)random.NextDouble() * 2f - 1f) * spread;

    private static bool SolverOverlap(ColliderShape a, ColliderShape b)
    {
        a.Pose(out JQuaternion qa, out JVector pa);
        b.Pose(out JQuaternion qb, out JVector pb);
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    public void RandomPairs_MeasuredOverlap_IsTheSolversAnswer(int kindA, int kindB)
    {
        var random = new System.Random(1000 + kindA * 10 + kindB);
        int overlapping = 0;
        for (int round = 0; round < 40; round++)
        {
            using var rig = new SceneRig();
            var pairs = new List<(Collider, Collider)>();
            for (int i = 0; i < 25; i++) pairs.Add((RandomBody(random, kindA, 0.8f), RandomBody(random, kindB, 0.8f)));
            PhysicsWorld.For(rig.Scene).EnsureBuilt();
            foreach ((Collider a, Collider b) in pairs)
            {
                bool solver = SolverOverlap(ShapeOf(a), ShapeOf(b));
                Assert.Equal(solver, ShapeOverlap.Test(ShapeOf(a), ShapeOf(b)));
                Assert.Equal(solver, ShapeOverlap.Test(ShapeOf(b), ShapeOf(a)));
                if (solver) overlapping++;
            }

            rig.Scene.Dispose();
        }

        // Both answers occur often enough for the comparison to mean something.
        Assert.InRange(overlapping, 100, 900);
    }

    [Theory]
    [InlineData(2, 2, 1f, 1f)]
    [InlineData(2, 1, 1f, 1f)]
    [InlineData(1, 1, 1f, 1f)]
    [InlineData(2, 0, 1f, 1f)]
    [InlineData(0, 2, 1f, 1f)]
    // Capsules and boxes against boxes hold clear answers by the room an axis or a grown box leaves, and overlapping
    // ones by a ball inside one of them: boxes of their own size, and as large as the zones they stand for.
    [InlineData(1, 0, 1f, 1f)]
    [InlineData(0, 0, 1f, 1f)]
    [InlineData(1, 0, 1f, 3f)]
    [InlineData(0, 1, 3f, 1f)]
    [InlineData(0, 0, 3f, 0.4f)]
    public void RandomPairs_MovedWithinTheirSlack_KeepTheirAnswer(int kindA, int kindB, float scaleA, float scaleB)
    {
        var random = new System.Random(2000 + kindA * 10 + kindB);
        int held = 0;
        int overlapping = 0;
        for (int round = 0; round < 30; round++)
        {
            using var rig = new SceneRig();
            var pairs = new List<(Collider, Collider)>();
            for (int i = 0; i < 25; i++) pairs.Add((RandomBody(random, kindA, 0.8f, scaleA), RandomBody(random, kindB, 0.8f, scaleB)));
            PhysicsWorld.For(rig.Scene).EnsureBuilt();
            foreach ((Collider ca, Collider cb) in pairs)
            {
                ColliderShape a = ShapeOf(ca);
                ColliderShape b = ShapeOf(cb);
                bool answer = ShapeOverlap.Test(a, b, out float slack);
                if (slack <= 0f) continue;
                JVector pa = a.RigidBody.Position;
                JQuaternion qa = a.RigidBody.Orientation;
                JVector pb = b.RigidBody.Position;
                JQuaternion qb = b.RigidBody.Orientation;
                // A random move and turn of each, shrunk until both together stay within the room (or up to it).
                var shift = new JVector(Next(random, 1f), Next(random, 1f), Next(random, 1f));
                var turn = Quaternion.Normalize(new Quaternion(Next(random, 1f), Next(random, 1f), Next(random, 1f), 1f));
                for (float scale = 1f; scale > 1e-4f; scale *= 0.7f)
                {
                    a.RigidBody.Position = pa + shift * scale;
                    a.RigidBody.Orientation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, scale) * (Quaternion)qa);
                    b.RigidBody.Position = pb - shift * (0.5f * scale);
                    b.RigidBody.Orientation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, Quaternion.Conjugate(turn), scale) * (Quaternion)qb);
                    float moved = ShapeOverlap.Moved(a, (a.RigidBody.Position - pa).Length(), ShapeOverlap.Turn(a.RigidBody.Orientation, qa))
                        + ShapeOverlap.Moved(b, (b.RigidBody.Position - pb).Length(), ShapeOverlap.Turn(b.RigidBody.Orientation, qb));
                    if (moved >= slack) continue;
                    // Pushed to the edge of its room, the pair still gives its answer, which is the solver's.
                    Assert.Equal(answer, ShapeOverlap.Test(a, b));
                    Assert.Equal(answer, ShapeOverlap.Test(b, a));
                    Assert.Equal(answer, SolverOverlap(a, b));
                    held++;
                    if (answer) overlapping++;
                    break;
                }
            }
        }

        Assert.True(held > 150, $"only {held} pairs moved within their room");
        // Every pair holds both answers; against a box as large as a zone the other is mostly inside.
        bool insideBox = scaleA > 1f || scaleB > 1f;
        if (insideBox) Assert.True(overlapping > 20, $"{overlapping} of {held} overlapping");
        else Assert.True(overlapping > 20 && overlapping < held - 20, $"{overlapping} of {held} overlapping");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void RandomSweeps_CertainMisses_AreMissesOfTheSolversSweep(int kind)
    {
        var random = new System.Random(77 + kind);
        int skipped = 0;
        int hits = 0;
        for (int round = 0; round < 40; round++)
        {
            using var rig = new SceneRig();
            var targets = new List<Collider>();
            for (int i = 0; i < 25; i++) targets.Add(RandomBody(random, kind, 2f));
            PhysicsWorld.For(rig.Scene).EnsureBuilt();
            foreach (Collider target in targets)
            {
                // From a few metres away, aimed at the target give or take a metre: hits, near misses and clear misses.
                Vector3 at = target.transform.position;
                var origin = new JVector(at.X + Next(random, 3f), at.Y + Next(random, 3f), at.Z - 4f);
                JVector direction = JVector.Normalize(new JVector(at.X + Next(random, 1f), at.Y + Next(random, 1f), at.Z) - origin);
                float radius = 0.02f + (float)random.NextDouble() * 0.3f;
                float length = 1f + (float)random.NextDouble() * 6f;
                ColliderShape shape = ShapeOf(target);
                bool hit = shape.Sweep(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, origin, direction, out _, out _, out _, out float lambda) && lambda <= length;
                if (hit) hits++;
                if (!ShapeOverlap.SweepMisses(shape, origin, direction, length, radius)) continue;
                skipped++;
                Assert.False(hit, $"a sweep skipped as a certain miss hits at {lambda} of {length}");
            }

            rig.Scene.Dispose();
        }

        Assert.True(skipped > 100, $"only {skipped} sweeps were skipped");
        Assert.True(hits > 20, $"only {hits} sweeps hit");
    }

    [Fact]
    public void SphereCast_ThroughRandomBodies_FindsTheNearestOfTheSolversSweeps()
    {
        var random = new System.Random(5);
        int hits = 0;
        for (int round = 0; round < 20; round++)
        {
            using var rig = new SceneRig();
            var bodies = new List<Collider>();
            for (int i = 0; i < 30; i++) bodies.Add(RandomBody(random, i % 3, 2.5f));
            PhysicsWorld.For(rig.Scene).EnsureBuilt();
            for (int ray = 0; ray < 20; ray++)
            {
                var origin = new Vector3(Next(random, 2f), Next(random, 2f), -8f);
                Vector3 direction = Vector3.Normalize(new Vector3(Next(random, 0.2f), Next(random, 0.2f), 1f));
                Collider? nearest = null;
                float best = 100f;
                foreach (Collider c in bodies)
                {
                    if (ShapeOf(c).Sweep(SupportPrimitives.CreateSphere(0.1f), JQuaternion.Identity, origin, direction, out _, out _, out _, out float lambda) && lambda > 0f && lambda < best)
                    {
                        best = lambda;
                        nearest = c;
                    }
                }

                bool found = Physics.SphereCast(origin, 0.1f, direction, out RaycastHit hit, 100f);
                Assert.Equal(nearest is not null, found);
                if (!found) continue;
                hits++;
                Assert.Same(nearest, hit.collider);
                // The cast normalises the direction once more, which may move the last bit.
                Assert.Equal(best, hit.distance, 3);
            }

            rig.Scene.Dispose();
        }

        Assert.True(hits > 50, $"only {hits} casts hit");
    }

    [Fact]
    public void TriggerPass_KeptAnswer_FollowsAShapeThatGrowsInPlaceAndATriggerThatMoves()
    {
        using var rig = new SceneRig();
        var zone = new GameObject("Zone");
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 1f, 2f);
        MessageRecorder listener = zone.AddComponent<MessageRecorder>();
        // A post leaning across the zone's top corner: their boxes overlap, so the pair is tested every step, but the
        // post passes 0.25 m clear of the corner.
        var post = new GameObject("Post");
        post.transform.SetPositionAndRotation(new Vector3(1.25f, 0.75f, 0f), Quaternion.Euler(0f, 0f, 45f));
        CapsuleCollider capsule = post.AddComponent<CapsuleCollider>();
        capsule.radius = 0.1f;
        capsule.height = 1.2f;
        rig.Step(4);
        Assert.Empty(listener.TriggerEnters);

        // Nothing moves; then the post thickens where it stands and reaches 0.15 m into the zone.
        capsule.radius = 0.5f;
        rig.Step(2);
        Assert.Collection(listener.TriggerEnters, c => Assert.Same(capsule, c));

        // Thin again: the kept "overlapping" must not stand.
        capsule.radius = 0.1f;
        rig.Step(2);
        Assert.Single(listener.TriggerExits);

        // The zone moves under the post: in again.
        zone.transform.position = new Vector3(0.4f, 0.4f, 0f);
        rig.Step(2);
        Assert.Equal(2, listener.TriggerEnters.Count);
    }
}
