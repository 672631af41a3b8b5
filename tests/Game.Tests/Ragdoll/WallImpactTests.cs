/*
 * Checks collision depth by geometry. Each case from Throws starts a full game, builds a test
 * wall, launches every rigid body of a prefab along +X and steps 90 frames. ReachX turns a
 * collider into its furthest X, and subtracting FRONT gives a depth that is negative in front of
 * the wall and positive inside it. The worst depth over the run and the final positions are then
 * judged against separate limits.
 */
using GumLab.Game.Tests.Support;
using Tessaron;
using Xunit.Abstractions;

namespace GumLab.Game.Tests.Ragdoll;

/// <summary>
/// The shipped character thrown into a wall as thick as the stage's walls (0.5 m, kinematic): fast parts must not
/// pass through it, nor stay sunk in it.
/// </summary>
public class WallImpactTests(ITestOutputHelper output)
{
    private const float WALL_X = 60f;
    private const float WALL_THICKNESS = 0.5f;
    /// <summary>
    /// X of the face the bodies hit: 60 - 0.5 / 2 = 59.75. The back face is at 60.25.
    /// </summary>
    private const float FRONT = WALL_X - WALL_THICKNESS / 2f;

    /// <summary>How far the collider reaches along +X beyond its centre's X (its support in that direction).</summary>
    private static float ReachX(Collider collider)
    {
        Transform t = collider.transform;
        // Absolute scale, so a mirrored transform with a negative scale cannot shrink the reach.
        Vector3 scale = Vector3.Abs(t.lossyScale);
        Vector3 centre = t.TransformPoint(collider.center);
        switch (collider)
        {
            case SphereCollider sphere:
                return centre.X + sphere.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            case BoxCollider box:
            {
                Vector3 half = box.size * scale * 0.5f;
                // Adds the part of each rotated half extent that lies along X. A unit cube turned
                // 45 degrees about Y reaches 0.5 * 0.707 + 0.5 * 0.707, about 0.707 from its
                // centre.
                return centre.X + MathF.Abs(t.right.X) * half.X + MathF.Abs(t.up.X) * half.Y + MathF.Abs(t.forward.X) * half.Z;
            }

            case CapsuleCollider capsule:
            {
                Vector3 axis = capsule.direction switch { 0 => t.right, 1 => t.up, _ => t.forward };
                // Half the distance between the two end-sphere centres, clamped at 0 so a capsule
                // shorter than its diameter counts as a sphere. Height 1 and radius 0.25 give
                // 0.25, so the reach is 0.5 lying along X and 0.25 standing upright.
                float halfSegment = MathF.Max(0f, capsule.height / 2f - capsule.radius);
                return centre.X + MathF.Abs(axis.X) * halfSegment + capsule.radius;
            }

            default:
                // An unmeasured collider type stops the test instead of passing with a wrong
                // depth.
                throw new NotSupportedException(collider.GetType().Name);
        }
    }

    public static TheoryData<string, float> Throws()
    {
        var data = new TheoryData<string, float>();
        foreach (float speed in new[] { 20f, 30f, 40f, 50f }) data.Add("Lab/Prefabs/Character", speed);
        foreach (string gimmick in new[] { "Lab/Prefabs/MetalBall", "Lab/Prefabs/RubberBall", "Lab/Prefabs/SpikeBall" }) data.Add(gimmick, 50f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Throws))]
    public void ThrownAtAWall_NoPartEndsBehindOrInsideIt(string prefab, float speed)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: SettingsStore.UseMemoryOnly);
        game.WaitForLevel();

        // Far from the level's own room: a wall like the stage's, and the thrown thing 2 m in front of it.
        var wall = new GameObject("TestWall") { layer = LayerMask.NameToLayer("Ground") };
        wall.transform.position = new Vector3(WALL_X, 3.5f, 0f);
        wall.AddComponent<Rigidbody>().isKinematic = true;
        wall.AddComponent<BoxCollider>().size = new Vector3(WALL_THICKNESS, 7f, 5f);
        GameObject thrown = EngineObject.Instantiate(Resources.Load<GameObject>(prefab)!);
        thrown.transform.SetPositionAndRotation(new Vector3(FRONT - 2f, 2.6f, 0f), Quaternion.Euler(0f, 180f, 0f));
        game.Step(2);

        // Only a prefab with a FragileRagdoll needs switching to free bodies; the null-conditional
        // call lets the others through. It must come before the velocities are set, because the
        // loop below asserts that no body is still kinematic.
        thrown.GetComponent<FragileRagdoll>()?.ToRagdoll(false);
        Rigidbody[] bodies = thrown.GetComponentsInChildren<Rigidbody>();
        foreach (Rigidbody body in bodies)
        {
            Assert.False(body.isKinematic);
            body.velocity = new Vector3(speed, 0f, 0f);
            body.angularVelocity = Vector3.Zero;
        }

        var colliders = bodies.Select(b => (name: b.name, collider: b.GetComponent<Collider>()!)).ToArray();
        float deepest = float.NegativeInfinity;
        string deepestPart = "";
        for (int frame = 0; frame < 90; frame++)
        {
            game.Step();
            foreach ((string name, Collider collider) in colliders)
            {
                float depth = ReachX(collider) - FRONT;
                // Keeps the single deepest reach over all parts and frames, so a brief sink that
                // the solver later pushes out still counts.
                if (depth <= deepest) continue;
                deepest = depth;
                deepestPart = name;
            }
        }

        string note = $"{prefab} at {speed} m/s: deepest {deepest:0.000} m ({deepestPart})";
        output.WriteLine(note);
        // Looks at centres and not at reach: a centre beyond the front face means the part is
        // embedded or has come out at the back.
        string[] behind = colliders.Where(c => c.collider.transform.TransformPoint(c.collider.center).X > FRONT).Select(c => c.name).ToArray();
        Assert.True(behind.Length == 0, $"{note}; centres in or behind the wall: {string.Join(", ", behind)}");
        // Measured after the last frame, with a tighter limit (0.05 m) than the 0.1 m allowed for
        // the momentary peak.
        float resting = colliders.Max(c => ReachX(c.collider)) - FRONT;
        Assert.True(resting < 0.05f, $"{note}; a part rests {resting:0.000} m inside the wall");
        Assert.True(deepest < 0.1f, note);
    }
}
