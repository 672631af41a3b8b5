/*
 * Tests small scene helpers: gravity changes, automatic spinning, copying a prefab into
 * containers, facing the camera, and a switch of lightning colours with its test case. Most tests
 * build one component in code, set its fields, step the rig and compare the result with a value
 * worked out by hand. Physics.gravity is shared by the whole world, so the modifiers must undo
 * exactly what they applied. Parents are often turned by 90 degrees, which makes local and world
 * rotation easy to tell apart.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Gimmicks;

public class StagingTests
{
    /// <summary>
    /// The factor is set before the next step, in which the modifier starts and applies it, so
    /// callers have to step before they read the gravity.
    /// </summary>
    private static GravityModifier Gravity(float factor)
    {
        GravityModifier modifier = new GameObject("Gravity " + factor).AddComponent<GravityModifier>();
        MainSystemRig.SetField(modifier, "gravityModifier", factor);
        return modifier;
    }

    [Fact]
    public void GravityModifiers_MultiplyWhileAlive_AndGiveTheGravityBack()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Vector3 normal = Physics.gravity;
        GravityModifier half = Gravity(0.5f);
        game.Step();
        Assert.Equal(normal * 0.5f, Physics.gravity);
        // Factors combine by multiplication: 0.5 * 3 = 1.5 times the normal gravity. Removing the
        // second one divides by 3 again and leaves 0.5.
        GravityModifier twice = Gravity(3f);
        game.Step();
        Assert.Equal(normal * 1.5f, Physics.gravity);

        EngineObject.Destroy(twice.gameObject);
        game.Step();
        Assert.Equal(normal * 0.5f, Physics.gravity);
        // With the last modifier gone the gravity must equal the starting value exactly, or later
        // scenes would inherit the difference.
        EngineObject.Destroy(half.gameObject);
        game.Step();
        Assert.Equal(normal, Physics.gravity);
    }

    /// <summary>
    /// A modifier that has not started has applied nothing. Undoing its factor anyway would divide
    /// by 0.5 and double the gravity.
    /// </summary>
    [Fact]
    public void GravityModifier_DestroyedBeforeItStarted_LeavesTheGravityAlone()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Vector3 normal = Physics.gravity;
        GravityModifier modifier = Gravity(0.5f);
        EngineObject.Destroy(modifier.gameObject);
        game.Step(2);
        Assert.Equal(normal, Physics.gravity);
    }

    [Fact]
    public void GravityModifier_OfHalf_HalvesTheFallOfABody()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Gravity(0.5f);
        Rigidbody ball = Bodies.Ball("Ball", new Vector3(0f, 50f, 0f));
        // About one second of falling, so the speed comes close to the gravity itself: half of
        // 9.81 is about 4.9.
        game.Step(61);
        Assert.Equal(Physics.gravity.Y, ball.velocity.Y, 1);
        // Fixed bounds are needed as well, because the comparison above reads the current gravity
        // and would also hold if it had not been halved.
        Assert.InRange(ball.velocity.Y, -5f, -4.8f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RotationAutomator_SpinsFromZeroAtItsSpeed_InFramesOrPhysicsSteps(bool fixedSteps)
    {
        using MainSystemRig game = MainSystemRig.Create();
        var parent = new GameObject("Parent");
        parent.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var go = new GameObject("Spinner");
        go.transform.SetParent(parent.transform, false);
        // A starting rotation that must disappear: the spinner counts its angle from zero and
        // overwrites what was set here.
        go.transform.localRotation = Quaternion.Euler(0f, 0f, 45f);
        RotationAutomator spinner = go.AddComponent<RotationAutomator>();
        MainSystemRig.SetField(spinner, "rotationSpeed", new Vector3(0f, 60f, 0f));
        MainSystemRig.SetField(spinner, "isUseFixedUpdate", fixedSteps);
        // Thirty steps are half a second, so 60 degrees a second gives 30 degrees, whether counted
        // in frames or in physics steps.
        game.Step(30);

        Assert.Equal(30f, spinner.Angle.Y, 2);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 30f, 0f), go.transform.localRotation) < 0.05f);
    }

    /// <summary>
    /// With isLocal off the angle is written as world rotation, so the parent's 90 degree turn must
    /// not show in the result.
    /// </summary>
    [Fact]
    public void RotationAutomator_InWorldSpace_IgnoresTheParent()
    {
        using MainSystemRig game = MainSystemRig.Create();
        var parent = new GameObject("Parent");
        parent.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var go = new GameObject("Spinner");
        go.transform.SetParent(parent.transform, false);
        RotationAutomator spinner = go.AddComponent<RotationAutomator>();
        MainSystemRig.SetField(spinner, "rotationSpeed", new Vector3(60f, 0f, 0f));
        MainSystemRig.SetField(spinner, "isLocal", false);
        game.Step(30);
        Assert.True(Quaternion.Angle(Quaternion.Euler(30f, 0f, 0f), go.transform.rotation) < 0.05f);
    }

    [Fact]
    public void InstantInstantiator_PlacesACopyAtTheOriginOfEachContainer()
    {
        using MainSystemRig game = MainSystemRig.Create();
        var template = new GameObject("Spark");
        // Position and scale differ from the defaults, so a copy that kept the template's values
        // would fail the checks below.
        template.transform.position = new Vector3(3f, 3f, 3f);
        template.transform.localScale = new Vector3(2f, 2f, 2f);
        var a = new GameObject("A");
        a.transform.position = new Vector3(1f, 0f, 0f);
        var b = new GameObject("B");
        b.transform.position = new Vector3(0f, 0f, 7f);
        b.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        InstantInstantiator instantiator = new GameObject("Instantiator").AddComponent<InstantInstantiator>();
        MainSystemRig.SetField(instantiator, "prefab", template);
        // The null between the two containers must be skipped without stopping the copy for the
        // one after it.
        MainSystemRig.SetField(instantiator, "containers", new List<GameObject?> { a, null, b });

        instantiator.InstantiateAll();

        // No step is taken first, so the copies must exist as soon as InstantiateAll returns.
        foreach (GameObject container in new[] { a, b })
        {
            Transform copy = container.transform.GetChild(0);
            Assert.Equal(container.transform.position, copy.position);
            Assert.Equal(container.transform.rotation, copy.rotation);
            Assert.Equal(Vector3.One, copy.localScale);
        }
    }

    [Fact]
    public void LookAtMainCamera_TurnsTheObjectToTheCamera_AsItsLocalRotation()
    {
        using MainSystemRig game = MainSystemRig.Create();
        // The tag marks this camera as the main one, which the billboard looks for.
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0f, 10f, -10f);
        var parent = new GameObject("Parent");
        parent.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var billboard = new GameObject("Billboard");
        billboard.transform.SetParent(parent.transform, false);
        billboard.AddComponent<LookAtMainCamera>();
        game.Step(2);

        // The billboard stands at the world origin, so the direction to the camera equals the
        // camera's position. The look rotation is expected as local rotation, which means the
        // parent's 90 degree turn is added on top in world space.
        Quaternion look = Quaternion.LookRotation(new Vector3(0f, 10f, -10f), Vector3.UnitY);
        Assert.True(Quaternion.Angle(look, billboard.transform.localRotation) < 0.05f);
    }

    [Fact]
    public void ElecColorTest_DefaultsToTheNewColours_AndFollowsItsCase()
    {
        var unit = new ElecColorTest();
        Assert.Equal(LocalAbTests.Names.ElecColor, unit.Name);
        // Fixes the numeric value of the enum member, so renumbering the enum makes this test
        // fail.
        Assert.Equal(1013, (int)unit.Name);
        Assert.Equal(["V1_Current", "V1_New"], unit.Cases);
        Assert.Equal("V1_New", unit.DefaultCase);
        // No case has been assigned yet, so IsNew follows the default case; assigning V1_Current
        // then turns it off.
        Assert.True(unit.IsNew);
        unit.Assign("V1_Current");
        Assert.False(unit.IsNew);
        Assert.Equal("V1_Current", unit.AssignedCase);
    }

    [Fact]
    public void ElecColorSwitch_IsSwitchedOff_AndLeavesTheMaterialsAlone()
    {
        using MainSystemRig game = MainSystemRig.Create();
        var material = new Material();
        material.SetColor("_BaseColor", new Color(0.2f, 0.4f, 1f, 1f));
        ElecColorSwitch colours = new GameObject("Colours").AddComponent<ElecColorSwitch>();
        MainSystemRig.SetField(colours, "lightningMaterial", material);
        // Both configured colours differ from the material's own, so applying either of them would
        // be noticed.
        MainSystemRig.SetField(colours, "newLightningColor", new Color(1f, 0f, 0f, 1f));
        MainSystemRig.SetField(colours, "currentLightningColor", new Color(0f, 1f, 0f, 1f));
        // Called directly, so the unchanged colour is the result of the handler itself and not of
        // a setup that did not run.
        colours.HandleLateSetup();
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), material.GetColor("_BaseColor"));
    }
}
