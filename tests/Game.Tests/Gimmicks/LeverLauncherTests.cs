/*
 * Tests levers that report tilting, launchers that hold a body and release it after a delay, and
 * the relay event that can connect them. MakeLever and MakeLauncher build the parts in code and
 * fill their fields before the first step. Lever tests turn the handle, step a frame and read the
 * recorded events; launcher tests call Launch and count frames until the body moves. The last test
 * loads a prepared scene in the full game fixture and checks the same connections as they are
 * stored in data.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Gimmicks;

public class LeverLauncherTests
{
    private static (Lever lever, Transform handle, List<string> heard) MakeLever()
    {
        var go = new GameObject("Lever");
        // The lever is judged by the rotation of this child, not of its own object, so tests tilt
        // the handle only.
        var handle = new GameObject("Handle");
        handle.transform.SetParent(go.transform, false);
        Lever lever = go.AddComponent<Lever>();
        MainSystemRig.SetField(lever, "rotObject", handle);
        // Both events write to one list, so a test sees their order and also any event that should
        // not have fired.
        var heard = new List<string>();
        lever.OnDown.AddListener(front => heard.Add(front ? "down front" : "down back"));
        lever.OnUp.AddListener(() => heard.Add("up"));
        return (lever, handle.transform, heard);
    }

    [Fact]
    public void Lever_ReportsGoingDownToTheFrontOrBack_AndComingUp_OnlyOnTheChange()
    {
        using MainSystemRig game = MainSystemRig.Create();
        (Lever lever, Transform handle, List<string> heard) = MakeLever();
        // The rows run in sequence on one lever, each starting from the state left by the row
        // before. They bracket the limit at 30 degrees: 31 is down and 29 is up. On the back side
        // 330 means -30 and is still up, while 329 means -31 and is down.
        var steps = new (float tilt, string? expected, bool front, bool back)[]
        {
            (31f, "down front", true, false),
            (40f, null, true, false),
            (29f, "up", false, false),
            (330f, null, false, false),
            (329f, "down back", false, true),
            (340f, "up", false, false),
        };

        foreach ((float tilt, string? expected, bool front, bool back) in steps)
        {
            // Cleared for each row, so a null expectation means that this very step raised no
            // event.
            heard.Clear();
            handle.localRotation = Quaternion.Euler(tilt, 0f, 0f);
            game.Step();
            Assert.Equal(expected is null ? [] : new[] { expected }, heard);
            Assert.Equal((front, back, front || back), (lever.IsFrontDown, lever.IsBackDown, lever.IsDown));
            Assert.Equal(!(front || back), lever.IsUp);
        }
    }

    /// <summary>
    /// Events follow the change between up and down, not the change of side. Going from 45 to -45
    /// in one frame leaves the lever down throughout, so only the IsFrontDown and IsBackDown
    /// properties show the new side.
    /// </summary>
    [Fact]
    public void Lever_SwingingFromFrontToBackWithinOneFrame_FiresNothing()
    {
        using MainSystemRig game = MainSystemRig.Create();
        (Lever lever, Transform handle, List<string> heard) = MakeLever();
        handle.localRotation = Quaternion.Euler(45f, 0f, 0f);
        game.Step();
        // Drops the event from the first tilt, which is expected and not under test here.
        heard.Clear();
        handle.localRotation = Quaternion.Euler(-45f, 0f, 0f);
        game.Step();
        Assert.Empty(heard);
        Assert.True(lever.IsBackDown);
    }

    private static (Launcher launcher, Rigidbody content, Transform holder) MakeLauncher(int delay)
    {
        var holder = new GameObject("Holder").transform;
        // Turning the holder by -90 degrees about z points its up along +x, so a launch along the
        // holder's up can be told apart from one along the world's up.
        holder.rotation = Quaternion.Euler(0f, 0f, -90f);
        Rigidbody content = Bodies.Ball("Content", new Vector3(0f, 5f, 0f));
        content.useGravity = false;
        // The world position is kept when parenting, so the turned holder does not move the body.
        content.transform.SetParent(holder, true);
        Launcher launcher = holder.gameObject.AddComponent<Launcher>();
        MainSystemRig.SetField(launcher, "contentRigidbody", content);
        MainSystemRig.SetField(launcher, "launchForce", 6f);
        MainSystemRig.SetField(launcher, "launchDelay", delay);
        return (launcher, content, holder);
    }

    [Fact]
    public void Launcher_HoldsItsBodyFrozen_ThenReleasesItAlongTheHoldersUpAfterTheDelay()
    {
        using MainSystemRig game = MainSystemRig.Create();
        (Launcher launcher, Rigidbody content, Transform holder) = MakeLauncher(200);
        // The launcher freezes its body during this first step, so it has to come before the
        // kinematic check.
        game.Step();
        Assert.True(content.isKinematic);
        Assert.False(launcher.IsLaunched);

        launcher.Launch();
        Assert.True(launcher.IsLaunched);
        // The direction was read at the call: turning the holder during the wait changes nothing.
        holder.rotation = Quaternion.Identity;
        // At 60 frames a second, six steps are about 100 ms, half of the 200 ms delay. The eight
        // steps after that bring the total to about 233 ms, past the release.
        game.Step(6);
        Assert.True(content.isKinematic);
        game.Step(8);

        Assert.False(content.isKinematic);
        // The holder was turned by −90° about z: its up pointed along +x. Mass 1, impulse 6.
        Assert.Equal(6f, content.velocity.X, 2);
        Assert.Equal(0f, content.velocity.Y, 2);
    }

    /// <summary>
    /// The second call comes about 83 ms into a 300 ms wait, and the third after the release. A
    /// repeated impulse would show as 12 instead of 6.
    /// </summary>
    [Fact]
    public void Launcher_CalledTwice_LaunchesOnce_EvenWhileTheFirstStillWaits()
    {
        using MainSystemRig game = MainSystemRig.Create();
        (Launcher launcher, Rigidbody content, _) = MakeLauncher(300);
        game.Step();
        launcher.Launch();
        game.Step(5);
        launcher.Launch();
        game.Step(40);
        launcher.Launch();
        game.Step(40);
        Assert.Equal(6f, content.velocity.X, 2);
    }

    [Fact]
    public void Relay_FiresItsEventForABoundLauncher()
    {
        using MainSystemRig game = MainSystemRig.Create();
        (Launcher launcher, Rigidbody content, _) = MakeLauncher(0);
        // The launcher is bound to the relay's event and not called directly, so the launch proves
        // that OnGimic raises that event.
        Gimic relay = new GameObject("Relay").AddComponent<Gimic>();
        relay.OnGimicEvent.AddListener(launcher.Launch);
        game.Step();
        relay.OnGimic();
        game.Step(3);
        Assert.True(launcher.IsLaunched);
        Assert.False(content.isKinematic);
    }

    [Fact]
    public void SceneData_LeverWiredToAGeneratorAndThroughARelayToALauncher_DrivesBoth()
    {
        using var game = new GumLab.Game.Tests.Support.GameFixture(quiet: true);
        game.WaitForLevel();
        GameObject wiring = Resources.InstantiateScene("Gimmicks/Wiring");
        Transform handle = wiring.transform.Find("Lever/Handle")!;
        Conductor generator = wiring.transform.Find("Generator")!.GetComponent<Conductor>()!;
        Launcher launcher = wiring.transform.Find("Launcher")!.GetComponent<Launcher>()!;
        Rigidbody ball = wiring.transform.Find("Launcher/Ball")!.GetComponent<Rigidbody>()!;
        game.Step(2);
        // Shows that the generator is off at first, so the lever must be what switches it on.
        Assert.False(generator.IsPowerGeneration);

        // Tilts to the back, past the limit. One movement has to start the generator directly and
        // the launcher by way of the relay.
        handle.localRotation = Quaternion.Euler(-40f, 0f, 0f);
        game.Step(3);
        Assert.True(generator.IsPowerGeneration);
        Assert.True(launcher.IsLaunched);
        Assert.Equal(3f, ball.velocity.Y, 2);

        // An upright handle raises the up event, which the scene connects to stopping the
        // generator.
        handle.localRotation = Quaternion.Identity;
        game.Step();
        Assert.False(generator.IsPowerGeneration);
    }
}
