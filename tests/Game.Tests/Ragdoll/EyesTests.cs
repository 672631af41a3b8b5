/*
 * Checks how the Eyes component turns its progress values into lid and eyeball rotations, the
 * scale of the jump layer and material values. Most tests get a running puppet from Start, write
 * the values, step one frame so that Eyes applies them, and then read the transforms or materials.
 * The expected numbers also pin down the clamping of values outside the range. The last tests
 * cover the defaults of a bare component and the cleanup of its materials.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class EyesTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The HeadActor is removed at once,
    /// before the first step, so that it cannot overwrite a value set by a test.
    /// </summary>
    private static (GameFixture game, Eyes eyes, Transform face) Start()
    {
        GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        // The head would write the eye values each frame; these tests write them themselves.
        EngineObject.DestroyImmediate(puppet.GetComponent<HeadActor>());
        Transform face = puppet.transform.Find("Body/Neck/Face")!;
        game.Step(1);
        return (game, face.GetComponent<Eyes>()!, face);
    }

    /// <summary>
    /// Compares by angle because one rotation has several Euler forms: a pitch of −70 may be read
    /// back as 290.
    /// </summary>
    private static void AssertEuler(Vector3 expected, Quaternion actual) =>
        Assert.True(Quaternion.Angle(Quaternion.Euler(expected), actual) < 0.01f, $"expected {expected}, got {actual.EulerAngles}");

    /// <summary>
    /// The column t is the openness that should take effect: the own progress held to at most 1 (3
    /// gives 1), or the override value when the flag is set, whatever the own progress says.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 1f, 0f, 1f)]
    [InlineData(false, 0.5f, 0f, 0.5f)]
    [InlineData(false, 3f, 0f, 1f)]
    [InlineData(true, 0f, 1f, 1f)]
    [InlineData(true, 1f, 0f, 0f)]
    public void LidsOpen_ByTheOverrideOrTheOwnProgress(bool isOverride, float open, float overriden, float t)
    {
        (GameFixture game, Eyes eyes, Transform face) = Start();
        using (game)
        {
            eyes.OpenProgress = open;
            eyes.IsNeedsOverrideOpenProgress = isOverride;
            eyes.OpenOverridenProgress = overriden;
            game.Step(1);
            // Half open, t = 0.5, puts the top lid at −35 degrees and the bottom one at 35;
            // closed, they rest at 0 and 10.
            AssertEuler(new Vector3(-70f * t, 0, 0), face.Find("LidTop")!.localRotation);
            AssertEuler(new Vector3(10f + 50f * t, 0, 0), face.Find("LidBottom")!.localRotation);
        }
    }

    /// <summary>
    /// Yaw is 30 times x and pitch is −20 times y, so a positive y gives a negative pitch. Inputs
    /// beyond ±1 are held there: 2.5 still gives 30.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, -30f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 30f, 0f)]
    [InlineData(2.5f, 0f, 30f, 0f)]
    [InlineData(-4f, 0f, -30f, 0f)]
    [InlineData(0f, -1f, 0f, 20f)]
    [InlineData(0f, 1f, 0f, -20f)]
    [InlineData(0.5f, 0.5f, 15f, -10f)]
    public void Gaze_MapsOntoEyeballYawAndPitch_HeldAtTheLimits(float x, float y, float yaw, float pitch)
    {
        (GameFixture game, Eyes eyes, Transform face) = Start();
        using (game)
        {
            eyes.EyeballsXProgress = x;
            eyes.EyeballsYProgress = y;
            game.Step(1);
            AssertEuler(new Vector3(pitch, yaw, 0f), face.Find("EyeLeft")!.localRotation);
            AssertEuler(new Vector3(pitch, yaw, 0f), face.Find("EyeBare")!.localRotation);
        }
    }

    /// <summary>
    /// The Z scale is 1 plus the progress held to at most 1, so 7 gives 2, the same as 1 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 2f)]
    [InlineData(7f, 2f)]
    public void Jumping_ScalesTheLayerAlongZ(float progress, float z)
    {
        (GameFixture game, Eyes eyes, Transform face) = Start();
        using (game)
        {
            eyes.JumpingProgress = progress;
            game.Step(1);
            Assert.Equal(new Vector3(1f, 1f, z), face.Find("Jump")!.localScale);
        }
    }

    [Fact]
    public void PupilsAndTears_GoToTheEyeballsOwnMaterial()
    {
        (GameFixture game, Eyes eyes, Transform face) = Start();
        using (game)
        {
            eyes.PupilsProgress = 0.25f;
            eyes.TearyProgress = 0.75f;
            game.Step(1);
            Renderer ball = face.Find("EyeLeft/Ball")!.GetComponent<Renderer>()!;
            Material own = ball.DrawMaterials[0]!;
            Assert.Equal(0.25f, own.GetFloat(Eyes.THRESHOLD_PROGRESS_NAME));
            Assert.Equal(0.75f, own.GetFloat(Eyes.TEARY_PROGRESS_NAME));
            Material shared = Resources.Load<Material>("Ragdoll/EyeMaterial")!;
            Assert.NotSame(shared, own);
            // The shared asset must keep its 1 after 0.25 was written to the eyeball; otherwise
            // one character's pupils would change those of others using the same material.
            Assert.Equal(1f, shared.GetFloat(Eyes.THRESHOLD_PROGRESS_NAME));
        }
    }

    [Fact]
    public void Defaults_AreFullPupilsAndTears_AndAnOpenOverride()
    {
        using var rig = new SceneRig();
        Eyes eyes = new GameObject("Eyes").AddComponent<Eyes>();
        Assert.Equal(0f, eyes.OpenProgress);
        Assert.Equal(1f, eyes.PupilsProgress);
        Assert.Equal(1f, eyes.TearyProgress);
        Assert.Equal(1f, eyes.OpenOverridenProgress);
        Assert.False(eyes.IsNeedsOverrideOpenProgress);
        // Stepped only after the asserts, so the values read above are those the component has
        // when added.
        rig.Step();
    }

    [Fact]
    public void Destroying_TheEyes_DestroysTheirMaterials()
    {
        (GameFixture game, Eyes eyes, Transform face) = Start();
        using (game)
        {
            // Fetched before the eyes go, so that the test still holds the material whose
            // destruction it checks.
            Material own = face.Find("EyeLeft/Ball")!.GetComponent<Renderer>()!.DrawMaterials[0]!;
            EngineObject.Destroy(eyes);
            game.Step(2);
            Assert.False(own.Exists());
        }
    }
}
