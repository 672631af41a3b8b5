/*
 * Loads a shipped level from the repository assets and acts on it through simulated mouse input
 * and physics. Mouse projects a world point to the screen and steps one frame, and Drag chains
 * such frames into a press, a move and a release. A tied link is recognised by a SpringJoint
 * appearing under the level, so the tests count those after a drag. The level must be loaded
 * first, since both the camera and the characters are looked up from it.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Background;

/// <summary>The shipped passers-by are scenery: the level does not wait for them, the gum passes them by, nothing bumps into them.</summary>
public class PasserbyContentTests
{
    private const string LEVEL = "Lab/Levels/Platforms";
    private static readonly Vector3 Chest = new(0f, 0.55f, 0f);

    private static void Mouse(GameFixture game, Vector3 world, bool held)
    {
        // Projected anew on each call, so a camera that moved during the drag does not shift the
        // world point being aimed at.
        Vector3 screen = game.Main.MainCamera!.WorldToScreenPoint(world);
        Input.SimulateMouse(new Vector2(screen.X, screen.Y), held);
        game.Step();
    }

    /// <summary>
    /// Takes four frames: press, halfway, end point still held, then release at that same point.
    /// The release gets its own frame so the game sees the pointer arrive before the button goes
    /// up.
    /// </summary>
    private static void Drag(GameFixture game, Vector3 from, Vector3 to)
    {
        Mouse(game, from, true);
        Mouse(game, (from + to) * 0.5f, true);
        Mouse(game, to, true);
        Mouse(game, to, false);
    }

    [Fact]
    public void Passerby_IsNoCondition_AndThePressOnItTiesNothing()
    {
        using var game = new GameFixture(GameFixture.RepoAssets, levels: [LEVEL]);
        LocalLevel level = game.WaitForLevel();
        game.Step(30);
        NPC[] passersby = level.GetComponentsInChildren<NPC>();
        Assert.Equal(4, passersby.Length);
        Assert.All(passersby, p => Assert.Empty(p.GetComponentsInChildren<ILevelCompleteCondition>()));

        // One the player sees with nothing near the line of sight: a cast wider than the gum's meets nothing it could take.
        Camera camera = game.Main.MainCamera!;
        int gumLayers = LayerMask.GetMask("Default", "Ragdoll", "Ground", "Gimmick");
        bool InSight(NPC p)
        {
            Vector3 target = p.transform.position + Chest;
            Vector3 eye = camera.transform.position;
            // The sweep runs 20 units beyond the target, so a body behind the passer-by also rules
            // it out; otherwise the press could tie that body and fail the test for the wrong
            // reason.
            return !Physics.SphereCast(eye, 0.4f, target - eye, out _, Vector3.Distance(eye, target) + 20f, gumLayers);
        }

        game.StepUntil(() => passersby.Any(InSight), 60 * 30);
        // No frame is stepped between the wait and this search, so the passer-by that ended the
        // wait is still in sight.
        NPC seen = passersby.First(InSight);

        Drag(game, seen.transform.position + Chest, new Vector3(2.9f, 5f, 0f));
        game.Step(10);
        Assert.Empty(level.GetComponentsInChildren<SpringJoint>());

        // The same drag from a character of the level does tie it.
        Transform head = level.transform.Find("Red/Skeleton/Pelvis/Chest/Neck/Head")!;
        // Ending at the same point as the first drag shows that the point can hold a link, so the
        // earlier empty result came from the passer-by.
        Drag(game, head.position + new Vector3(0f, 0.3f, 0f), new Vector3(2.9f, 5f, 0f));
        game.Step(10);
        Assert.Single(level.GetComponentsInChildren<SpringJoint>());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void BallDroppedOnAPasserby_FallsThroughIt()
    {
        using var game = new GameFixture(GameFixture.RepoAssets, levels: [LEVEL]);
        LocalLevel level = game.WaitForLevel();
        game.Step(5);
        NPC passerby = level.GetComponentsInChildren<NPC>()[0];
        // Halted so that it stays under the ball and its position can be compared exactly at the
        // end.
        passerby.Stop();
        Vector3 spot = passerby.transform.position;

        var ball = new GameObject("Ball");
        ball.transform.SetParent(level.transform, false);
        ball.transform.position = spot + new Vector3(0f, 2f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        game.Step(60);

        // One second of free fall under ordinary gravity covers about 4.9, from 2 above the spot
        // to nearly 3 below it. A ball resting on the passer-by would stay above the limit.
        Assert.True(ball.transform.position.Y < spot.Y - 1f, $"the ball is at {ball.transform.position}");
        Assert.Equal(spot, passerby.transform.position);
    }
}
