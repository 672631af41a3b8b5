using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

/// <summary>
/// A heavy first hit on a still-animated character breaks its joint at the next physics step, whatever the length
/// of the frames around it and the time scale: the joint-strength limits that come with the ragdoll must not land
/// before that step.
/// </summary>
public class HeavyHitTimingTests
{
    private const int DOLLS = 16;

    public static TheoryData<string> Pacings => new() { "60 Hz", "90 Hz", "144 Hz", "60 Hz jitter", "60 Hz hit-stop" };

    /// <summary>Frame lengths in seconds of real time for each pacing.</summary>
    private static Func<float> Frames(string pacing)
    {
        var jitter = new System.Random(17);
        return pacing switch
        {
            "60 Hz" or "60 Hz hit-stop" => () => 1f / 60f,
            "90 Hz" => () => 1f / 90f,
            "144 Hz" => () => 1f / 144f,
            "60 Hz jitter" => () => 1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.001f,
            _ => throw new ArgumentException(pacing),
        };
    }

    /// <summary>
    /// One frame that leaves <paramref name="phase"/> seconds of game time in the fixed-step accumulator (the game time
    /// not yet covered by physics steps).
    /// </summary>
    private static void AlignAccumulator(GameFixture game, float phase)
    {
        float h = Time.fixedDeltaTime;
        float need = phase - (Time.time - Time.fixedTime);
        while (need < 0f) need += h;
        game.Host.Tick(need / Time.timeScale);
    }

    [Theory]
    [MemberData(nameof(Pacings))]
    public void HeavyFirstHit_OnAnAnimatedCharacter_BreaksAtTheNextPhysicsStep(string pacing)
    {
        DollRig rig = DollRig.WithDefaultUnits();
        using GameFixture game = rig.Game;
        Func<float> frame = Frames(pacing);
        var dolls = new List<FragileRagdoll> { rig.Ragdoll };
        for (int i = 1; i < DOLLS; i++)
        {
            GameObject doll = EngineObject.Instantiate(Resources.Load<GameObject>("Ragdoll/Doll")!);
            doll.transform.position = new Vector3(3f * i, 0f, 0f);
            dolls.Add(doll.GetComponent<FragileRagdoll>()!);
        }

        game.Step(2);
        bool hitStop = pacing.EndsWith("hit-stop");
        // A hit-stop long enough to cover every hit below (the breaks' own hit-stops do not stack on it).
        if (hitStop) game.Main.EmitHitStop(100f, 0.3f, 0.1f);
        game.Host.Tick(frame());
        if (hitStop) Assert.Equal(0.1f, Time.timeScale, 4);

        var missed = new List<string>();
        for (int i = 0; i < dolls.Count; i++)
        {
            FragileRagdoll doll = dolls[i];
            Transform arm = doll.transform.Find("Body/Chest/Arm")!;
            float? brokeAt = null;
            arm.GetComponent<JointBreakEvent>()!.OnJointBreakEvent.AddListener((_, _) => brokeAt = Time.fixedTime);

            // Each hit comes at another point between two physics steps. With jitter the points that matter are
            // those just after a step, where the jitter decides whether the next frame holds a step at all.
            float window = pacing.EndsWith("jitter") ? 0.001f : Time.fixedDeltaTime;
            AlignAccumulator(game, (i + 0.5f) / dolls.Count * window);
            float hitAt = Time.fixedTime;
            doll.ReceiveAttack(arm.GetComponent<Rigidbody>()!, 50f, new DamageSource.Attribute());
            Assert.False(arm.GetComponent<Rigidbody>()!.isKinematic);

            // Run until two physics steps have passed (and a bit), so a break that comes a step late shows too.
            while (Time.fixedTime < hitAt + 2.5f * Time.fixedDeltaTime) game.Host.Tick(frame());
            if (brokeAt is not { } at) missed.Add($"doll {i}: no break");
            else if (MathF.Abs(at - (hitAt + Time.fixedDeltaTime)) > 1e-4f) missed.Add($"doll {i}: broke {(at - hitAt) / Time.fixedDeltaTime:0.##} steps after the hit");
            else if (arm.GetComponent<Joint>().Exists()) missed.Add($"doll {i}: joint still there");

            // The rest of the character got its limits, and nothing else broke with the arm.
            Joint chest = doll.transform.Find("Body/Chest")!.GetComponent<Joint>()!;
            Assert.Equal(doll.MaxBreakForce * 3f, chest.breakForce, 2);
            if (!hitStop)
            {
                // Let the break's own hit-stop end before the next character is hit.
                for (int k = 0; k < 40; k++) game.Host.Tick(frame());
                Assert.Equal(1f, Time.timeScale);
            }
        }

        Assert.True(missed.Count == 0, $"{pacing}: {string.Join("; ", missed)}");
        Assert.Empty(game.Errors);
    }
}
