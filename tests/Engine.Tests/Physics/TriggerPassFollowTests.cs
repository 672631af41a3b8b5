using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>
/// The trigger pass takes a still shape's pairs from the boxes that moved instead of querying around it again. A busy
/// scene played twice, once that way and once querying every shape in every step, must hear the same trigger messages
/// in the same frames and order: bodies falling, bouncing, going to sleep and being woken, triggers on bodies and
/// static ones moved by their transforms, two triggers over each other, listeners coming and going, a layer and a pair
/// ignored, a trigger resized in place, colliders switched off and destroyed.
/// </summary>
public class TriggerPassFollowTests
{
    /// <summary>Writes every trigger message its object hears into one shared log.</summary>
    private sealed class TriggerLog : Behaviour
    {
        public List<string>? Log;

        protected override void OnTriggerEnter(Collider other) => Log!.Add($"{Time.frameCount} {name} enter {other.name}");

        protected override void OnTriggerExit(Collider other) => Log!.Add($"{Time.frameCount} {name} exit {other.name}");
    }

    private static T Listen<T>(T component, List<string> log) where T : Component
    {
        component.gameObject.AddComponent<TriggerLog>().Log = log;
        return component;
    }

    private static SphereCollider TriggerSphere(string name, Vector3 position, float radius, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = radius;
        return sphere;
    }

    private static (List<string> Log, long Followed, long Held) Play(bool followMoves, bool holdAnswers = true, bool stampDetached = true)
    {
        var log = new List<string>();
        using var rig = new SceneRig();
        Scene scene = rig.Scene;
        PhysicsWorld world = PhysicsWorld.For(scene);
        world.FollowsMoves = followMoves;
        world.HoldsAnswers = holdAnswers;
        world.StampsDetachedMoves = stampDetached;
        Physics.IgnoreLayerCollision(12, 13, false);
        Floor();
        var random = new System.Random(7);

        // Still zones on the floor, one on a layer that stops colliding with the balls' layer later on.
        BoxCollider zoneA = Listen(new GameObject("ZoneA").AddComponent<BoxCollider>(), log);
        zoneA.isTrigger = true;
        zoneA.size = new Vector3(3f, 2f, 3f);
        zoneA.transform.position = new Vector3(-2f, 1f, 0f);
        BoxCollider zoneB = Listen(new GameObject("ZoneB").AddComponent<BoxCollider>(), log);
        zoneB.isTrigger = true;
        zoneB.size = new Vector3(3f, 2f, 3f);
        zoneB.transform.position = new Vector3(2f, 1f, 0f);
        zoneB.gameObject.layer = 12;
        // A second trigger over the first, both heard; and a silent one, heard only by the solids that pass through.
        SphereCollider over = Listen(TriggerSphere("Over", new Vector3(-1.5f, 1f, 0f), 1.2f), log);
        SphereCollider silent = TriggerSphere("Silent", new Vector3(0f, 0.5f, 1.5f), 1f);
        // A static trigger walked along the floor by its transform, as a passer-by is.
        SphereCollider walker = Listen(TriggerSphere("Walker", new Vector3(-6f, 0.5f, -1f), 0.6f), log);
        // A static capsule stretched and turned by its object every frame, as an arc between two moving ends is; and
        // a static box that grows now and then and is put back where it was.
        CapsuleCollider arc = Listen(new GameObject("Arc").AddComponent<CapsuleCollider>(), log);
        arc.isTrigger = true;
        arc.radius = 0.15f;
        BoxCollider pad = Listen(new GameObject("Pad").AddComponent<BoxCollider>(), log);
        pad.isTrigger = true;
        pad.transform.position = new Vector3(0.5f, 0.3f, -0.5f);

        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector3((float)random.NextDouble() * 8f - 4f, 1f + (float)random.NextDouble() * 6f, (float)random.NextDouble() * 3f - 1.5f);
            Rigidbody body = i % 3 == 0 ? Box(at, new Vector3(0.4f, 0.4f, 0.4f), name: $"Box{i}") : Ball(at, 0.25f, name: $"Ball{i}");
            body.gameObject.layer = 13;
            if (i % 2 == 0) Listen(body.GetComponent<Collider>()!, log);
            bodies.Add(body);
        }

        // A body with a reach of its own, heard on the body.
        Rigidbody carrier = Ball(new Vector3(0f, 4f, -1f), 0.3f, name: "Carrier");
        SphereCollider reach = TriggerSphere("Reach", Vector3.Zero, 1f, carrier.transform);
        carrier.gameObject.AddComponent<TriggerLog>().Log = log;
        // A kinematic body swept to and fro.
        Rigidbody sweeper = Box(new Vector3(0f, 0.5f, 2.5f), new Vector3(0.5f, 0.5f, 0.5f), name: "Sweeper");
        sweeper.isKinematic = true;
        Listen(sweeper.GetComponent<Collider>()!, log);

        for (int frame = 0; frame < 420; frame++)
        {
            walker.transform.position = new Vector3(-6f + frame * 0.03f, 0.5f, -1f);
            arc.height = 1.6f + MathF.Sin(frame * 0.04f);
            arc.transform.SetPositionAndRotation(new Vector3(MathF.Cos(frame * 0.02f) * 3f, 0.6f, 0f), Quaternion.Euler(0f, 0f, 90f + frame * 0.5f));
            pad.size = new Vector3(1f + (frame / 40 % 2) * 0.5f, 0.6f, 1f);
            pad.transform.position = new Vector3(0.5f, 0.3f, -0.5f);
            sweeper.MovePosition(new Vector3(MathF.Sin(frame * 0.05f) * 4f, 0.5f, 2.5f));
            switch (frame)
            {
                case 100:
                    Physics.IgnoreLayerCollision(12, 13);
                    break;
                case 130:
                    Physics.IgnoreCollision(zoneA, bodies[1].GetComponent<Collider>()!);
                    break;
                case 160:
                    Listen(silent, log);
                    break;
                case 190:
                    reach.radius = 2.5f;
                    break;
                case 220:
                    EngineObject.Destroy(bodies[4].gameObject);
                    break;
                case 250:
                    over.enabled = false;
                    break;
                case 280:
                    over.enabled = true;
                    bodies[2].gameObject.layer = 0;
                    break;
                case 300:
                    // Wake the sleepers and throw them through the zones again.
                    foreach (Rigidbody body in bodies)
                    {
                        if (body.Exists()) body.AddForce(new Vector3((float)random.NextDouble() * 4f - 2f, 5f, 0f), ForceMode.VelocityChange);
                    }

                    break;
                case 340:
                    Physics.IgnoreLayerCollision(12, 13, false);
                    break;
            }

            scene.Tick(Dt);
        }

        return (log, world.FollowedQueries, world.HeldAnswers);
    }

    [Fact]
    public void FollowingTheMovedBoxes_HearsWhatQueryingEveryShapeHears()
    {
        (List<string> queried, long none, _) = Play(followMoves: false);
        (List<string> followed, long taken, _) = Play(followMoves: true);

        Assert.Equal(0, none);
        // Most steps took the still shapes' pairs from the moved boxes, and there was plenty to hear.
        Assert.True(taken > 420, $"only {taken} still shapes followed the moved boxes");
        Assert.True(queried.Count > 40, $"only {queried.Count} messages: {string.Join("; ", queried)}");
        Assert.Contains(queried, static l => l.Contains("exit", StringComparison.Ordinal));
        Assert.Equal(queried, followed);
    }

    [Fact]
    public void HoldingMeasuredAnswers_HearsWhatTestingEveryMovedPairHears()
    {
        (List<string> tested, _, long none) = Play(followMoves: true, holdAnswers: false);
        (List<string> held, _, long kept) = Play(followMoves: true, holdAnswers: true);

        Assert.Equal(0, none);
        // Many moved pairs kept their answers on the room they had, and there was plenty to hear, entering and leaving.
        Assert.True(kept > 200, $"only {kept} answers held");
        Assert.True(tested.Count > 40, $"only {tested.Count} messages: {string.Join("; ", tested)}");
        Assert.Contains(tested, static l => l.Contains("exit", StringComparison.Ordinal));
        Assert.Equal(tested, held);
    }

    [Fact]
    public void StampingDetachedShapesByWhereTheyLie_HearsWhatStampingEveryPlacingHears()
    {
        (List<string> placings, _, long fewer) = Play(followMoves: true, stampDetached: false);
        (List<string> moves, _, long more) = Play(followMoves: true, stampDetached: true);

        // The stretched arc and the pad put back in place kept answers they could not keep while every placing counted.
        Assert.True(more > fewer + 100, $"{more} answers held against {fewer}");
        Assert.Contains(placings, static l => l.Contains("Arc enter", StringComparison.Ordinal));
        Assert.Contains(placings, static l => l.Contains("Arc exit", StringComparison.Ordinal));
        Assert.Equal(placings, moves);
    }
}
