/*
 * Times the same chains and boxes in two simulations, one driven by Scene.Tick and one by
 * World.Step, with the bare step as the baseline. Setup starts the run, builds both through
 * BuildScene and BuildBare and steps them alike; each benchmark call then advances its own
 * simulation by one more frame. The builders share only the constants and position helpers, so a
 * mass, joint or size changed in one must be changed in the other, or the two times stop being
 * comparable.
 */
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace GumLab.Bench;

/// <summary>
/// One 1/60 s frame of 10 chains of 11 jointed capsules and 20 boxes on a floor, all kept awake: through our
/// physics layer (a scene frame: transform sync, the step, breaks, pose write-back, triggers, messages) and as a bare
/// Jitter2 step of the same bodies and constraints.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class PhysicsFrameBenchmark
{
    public const int CHAINS = 10;
    public const int LINKS = 11;
    public const int BOXES = 20;
    private const float DT = 1f / 60f;
    private const float LINK_RADIUS = 0.12f;
    private const float LINK_LENGTH = 0.5f;

    private Scene? scene;
    private World? bare;

    /// <summary>Counts contact messages, so the message path is part of the frame.</summary>
    public sealed class ContactCounter : Behaviour
    {
        /// <summary>
        /// Static and never reset, so it adds up enters and exits over all boxes and frames.
        /// </summary>
        public static int Count;

        protected override void OnCollisionEnter(Collision collision) => Count++;

        protected override void OnCollisionExit(Collision collision) => Count++;
    }

    /// <summary>
    /// Links lie along x one LINK_LENGTH apart, so neighbours meet end to end: links 0 and 1 of
    /// chain 0 have their centres at -9 and -8.5.
    /// </summary>
    private static Vector3 LinkPosition(int chain, int link) => new(-9f + chain * 2f + link * LINK_LENGTH, 8f, 3f);

    /// <summary>
    /// Two rows of ten unit boxes. Box 13 gets x = -3.5 and y = 1.55, which leaves a gap of 0.05
    /// above box 3, whose top is at y = 1.
    /// </summary>
    private static Vector3 BoxPosition(int i) => new(-9.5f + (i % 10) * 2f, 0.5f + (i / 10) * 1.05f, -3f);

    private BenchRun? run;

    [GlobalSetup]
    public void Setup()
    {
        // Comes before BuildScene, which needs a run entered on this thread; Cleanup disposes it
        // last.
        run = new BenchRun();
        scene = BuildScene();
        bare = BuildBare();
        // Past the first settling, into the steady state the frames are measured in.
        for (int i = 0; i < 240; i++)
        {
            scene.Tick(DT);
            bare.Step(DT, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene?.Dispose();
        bare?.Dispose();
        run?.Dispose();
    }

    [Benchmark(Description = "our layer: one scene frame")]
    public void OurLayerFrame() => scene!.Tick(DT);

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareJitterStep() => bare!.Step(DT, false);

    /// <summary>The chains and boxes, in a scene of the run entered on this thread.</summary>
    public static Scene BuildScene()
    {
        var s = new Scene("Bench");
        // The counterpart of AllowDeactivation = false in BuildBare: bodies that fell asleep would
        // make the frame cheaper.
        Physics.sleepThreshold = 0f;
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 20f);

        for (int c = 0; c < CHAINS; c++)
        {
            Rigidbody? previous = null;
            for (int k = 0; k < LINKS; k++)
            {
                var link = new GameObject($"Chain{c}_{k}");
                link.transform.position = LinkPosition(c, k);
                CapsuleCollider capsule = link.AddComponent<CapsuleCollider>();
                capsule.direction = 0;
                capsule.radius = LINK_RADIUS;
                capsule.height = LINK_LENGTH;
                Rigidbody rb = link.AddComponent<Rigidbody>();
                rb.mass = 0.5f;
                CharacterJoint joint = link.AddComponent<CharacterJoint>();
                joint.anchor = new Vector3(-LINK_LENGTH * 0.5f, 0f, 0f);
                // Null for the first link, which BuildBare matches by joining it to the world's
                // NullBody.
                joint.connectedBody = previous;
                previous = rb;
            }
        }

        for (int i = 0; i < BOXES; i++)
        {
            var box = new GameObject("Box" + i);
            box.transform.position = BoxPosition(i);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
            box.AddComponent<ContactCounter>();
        }

        // BuildBare also ends with one step, so with Setup's 240 both sides are measured after
        // 241.
        s.Tick(DT);
        return s;
    }

    /// <summary>Like our layer, jointed bodies do not collide with each other.</summary>
    private sealed class JointedPairFilter : Jitter2.Collision.IBroadPhaseFilter
    {
        private readonly HashSet<(ulong, ulong)> pairs = new();

        public void Add(RigidBody a, RigidBody b)
        {
            // Stored in both orders, so Filter needs one lookup whichever proxy comes first.
            pairs.Add((a.RigidBodyId, b.RigidBodyId));
            pairs.Add((b.RigidBodyId, a.RigidBodyId));
        }

        /// <summary>
        /// True keeps the pair; only two body shapes whose bodies were registered through Add are
        /// dropped.
        /// </summary>
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !pairs.Contains((a.RigidBody.RigidBodyId, b.RigidBody.RigidBodyId));
    }

    /// <summary>The same bodies, shapes, constraints and settings, made directly in Jitter2.</summary>
    public static World BuildBare()
    {
        var filter = new JointedPairFilter();
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = filter,
        };
        // Turns a damping rate of 0.05 per second into the share of spin lost per step, about
        // 0.00083 at DT = 1/60; it has to follow DT.
        float angularDamping = 1f - 1f / (1f + 0.05f * DT);

        RigidBody floor = world.CreateRigidBody();
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.AddShape(new BoxShape(40f, 1f, 20f));
        floor.Friction = 0.6f;
        floor.MotionType = MotionType.Static;

        for (int c = 0; c < CHAINS; c++)
        {
            RigidBody? previous = null;
            for (int k = 0; k < LINKS; k++)
            {
                RigidBody body = world.CreateRigidBody();
                body.Position = LinkPosition(c, k);
                // Jitter2 takes the length without the round caps, 0.5 - 0.24 = 0.26, while
                // capsule.height in BuildScene includes them.
                var capsule = new CapsuleShape(LINK_RADIUS, LINK_LENGTH - 2f * LINK_RADIUS);
                // Jitter2 capsules stand along y, so the quarter turn about z lays this one along
                // x. Preserve skips the mass update here, since SetMassInertia then works it out
                // from the attached shape for 0.5.
                body.AddShape(new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2f)), MassInertiaUpdateMode.Preserve);
                body.SetMassInertia(0.5f);
                body.Friction = 0.6f;
                body.Damping = (0f, angularDamping);
                RigidBody other = previous ?? world.NullBody;
                // In world space, unlike the local anchor in BuildScene. For link 1 of chain 0 it
                // is x = -8.75, midway between the two centres.
                JVector anchor = body.Position + new JVector(-LINK_LENGTH * 0.5f, 0f, 0f);
                world.CreateConstraint<BallSocket>(body, other).Initialize(anchor);
                world.CreateConstraint<TwistAngle>(body, other).Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(-20f, 70f));
                world.CreateConstraint<ConeLimit>(body, other).Initialize(JVector.UnitX, AngularLimit.FromDegree(0f, 40f));
                if (previous is not null) filter.Add(body, previous);
                previous = body;
            }
        }

        for (int i = 0; i < BOXES; i++)
        {
            RigidBody box = world.CreateRigidBody();
            box.Position = BoxPosition(i);
            // The identity transform leaves the geometry unchanged, but shape queries still pass
            // through the wrapper, as they do for the capsules.
            box.AddShape(new TransformedShape(new BoxShape(1f), JVector.Zero, JMatrix.Identity));
            box.SetMassInertia(1f);
            box.Friction = 0.6f;
            box.Damping = (0f, angularDamping);
        }

        world.Step(DT, false);
        return world;
    }
}
