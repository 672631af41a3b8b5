/*
 * Runs one scripted scene and reduces its final state to numbers that two runs can be compared by.
 * Run resets the shared contact counter, builds the objects in a fixed order, drives the sweeper,
 * the explosion and the gravity change from the frame number, then feeds the listed bodies and the
 * counter through the Mix overloads. Nothing depends on a clock or on random numbers. Changing the
 * build order, the list order or a constant changes the hash.
 */
namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>
/// A fixed physics scene (falling balls, jointed chains, a spring pair, a kinematic sweeper, an explosion, a change of
/// gravity) stepped for a number of frames; the result is a hash of every body's pose and velocity.
/// </summary>
internal static class DeterminismScene
{
    /// <summary>
    /// Ten seconds at 60 frames each. A shorter run skips events: the explosion needs more than 200
    /// frames and the gravity change more than 400.
    /// </summary>
    public const int FRAMES = 600;

    public sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so all balls add to one total; runs must therefore not overlap. A contact
        /// between two balls counts twice, once from each side.
        /// </summary>
        public static int Enters;

        protected override void OnCollisionEnter(Collision collision) => Enters++;
    }

    public static (ulong hash, int contacts, float travelled) Run(int frames = FRAMES)
    {
        using var rig = new SceneRig("Determinism");
        // Without this reset a second run in the same process would start from the first one's
        // total and end with a different hash.
        Counter.Enters = 0;
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 30f);

        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 10; i++)
        {
            var ball = new GameObject("Ball" + i);
            // Columns repeat every three balls and depth alternates, so later balls land on
            // earlier ones. Ball 4 starts at (0, 6.4, 0). The 1.1 m rise exceeds the 0.8 m
            // diameter, so none overlap at the start.
            ball.transform.position = new Vector3((i % 3) * 0.4f - 0.4f, 2f + i * 1.1f, (i % 2) * 0.3f);
            ball.AddComponent<SphereCollider>().radius = 0.4f;
            Rigidbody rb = ball.AddComponent<Rigidbody>();
            rb.mass = 1f + i * 0.1f;
            ball.AddComponent<Counter>();
            bodies.Add(rb);
        }

        for (int c = 0; c < 3; c++)
        {
            // Cleared for each chain, so its first link hangs from the world and not from the
            // previous chain's end.
            Rigidbody? previous = null;
            for (int k = 0; k < 5; k++)
            {
                var link = new GameObject($"Chain{c}_{k}");
                link.transform.position = new Vector3(-6f + c * 3f, 8f - k * 1.1f, 4f);
                link.transform.rotation = Quaternion.Euler(0f, 0f, k * 5f);
                link.AddComponent<CapsuleCollider>().radius = 0.2f;
                Rigidbody rb = link.AddComponent<Rigidbody>();
                bodies.Add(rb);
                Joint joint = (c % 3) switch
                {
                    0 => link.AddComponent<CharacterJoint>(),
                    1 => link.AddComponent<HingeJoint>(),
                    _ => link.AddComponent<FixedJoint>(),
                };
                // Half of the 1.1 m spacing, which puts the joint midway between a link and the
                // one above, apart from the small starting tilt.
                joint.anchor = new Vector3(0f, 0.55f, 0f);
                joint.connectedBody = previous;
                if (k == 4) joint.breakForce = 60f;
                previous = rb;
            }
        }

        var springA = new GameObject("SpringA");
        springA.transform.position = new Vector3(4f, 1f, -3f);
        springA.AddComponent<BoxCollider>();
        Rigidbody a = springA.AddComponent<Rigidbody>();
        var springB = new GameObject("SpringB");
        springB.transform.position = new Vector3(8f, 1f, -3f);
        springB.AddComponent<BoxCollider>();
        Rigidbody b = springB.AddComponent<Rigidbody>();
        SpringJoint spring = springA.AddComponent<SpringJoint>();
        spring.connectedBody = b;
        // An automatic anchor would be placed where the spring's own anchor starts, leaving no
        // stretch. Turned off, the boxes 4 m apart are pulled together.
        spring.autoConfigureConnectedAnchor = false;
        spring.enableCollision = true;
        spring.spring = 150f;
        spring.damper = 0.5f;
        bodies.Add(a);
        bodies.Add(b);

        var sweeper = new GameObject("Sweeper");
        sweeper.transform.position = new Vector3(-3f, 0.5f, 0f);
        sweeper.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1f, 3f);
        Rigidbody sweep = sweeper.AddComponent<Rigidbody>();
        // The loop sets its position directly. It is not added to bodies, so it takes no explosion
        // force and enters the hash just through what it pushes.
        sweep.isKinematic = true;

        Vector3 start = bodies[0].transform.position;
        float travelled = 0f;
        for (int frame = 0; frame < frames; frame++)
        {
            float t = frame / 60f;
            // Swings x between -9 and 3 as a pure function of the frame, so each run repeats the
            // same path.
            sweeper.transform.position = new Vector3(-3f + 6f * MathF.Sin(t * 0.7f), 0.5f, 0f);
            if (frame == 200)
            {
                foreach (Rigidbody rb in bodies) rb.AddExplosionForce(400f, new Vector3(0f, 0f, 1f), 8f, 1f);
            }

            if (frame == 400) Physics.gravity = new Vector3(1f, -9.81f, 0f);
            rig.Step();
        }

        // Straight-line distance between the first ball's start and end, not the length of its
        // path; it is returned beside the hash, not mixed into it.
        travelled = Vector3.Distance(start, bodies[0].transform.position);
        ulong hash = 14695981039346656037UL;
        foreach (Rigidbody rb in bodies)
        {
            Mix(ref hash, rb.transform.position);
            Quaternion q = rb.transform.rotation;
            Mix(ref hash, new Vector3(q.X, q.Y, q.Z));
            Mix(ref hash, q.W);
            Mix(ref hash, rb.velocity);
            Mix(ref hash, rb.angularVelocity);
        }

        Mix(ref hash, Counter.Enters);
        int contacts = Counter.Enters;
        return (hash, contacts, travelled);
    }

    private static void Mix(ref ulong hash, Vector3 v)
    {
        Mix(ref hash, v.X);
        Mix(ref hash, v.Y);
        Mix(ref hash, v.Z);
    }

    /// <summary>
    /// Hashes the raw bits, with no rounding, so a difference in the last bit shows. Even 0 and -0
    /// give different hashes.
    /// </summary>
    private static void Mix(ref ulong hash, float f) => Mix(ref hash, BitConverter.SingleToInt32Bits(f));

    /// <summary>
    /// FNV-1a over the four bytes, lowest first, whatever the machine's byte order: 0x01020304 goes
    /// in as 4, 3, 2, 1. The xor must come before the multiplication, which is expected to wrap at
    /// 64 bits.
    /// </summary>
    private static void Mix(ref ulong hash, int value)
    {
        for (int i = 0; i < 4; i++)
        {
            hash ^= (byte)(value >> (8 * i));
            hash *= 1099511628211UL;
        }
    }
}
