/*
 * Runs the sandbox as the game's only level and checks that its bodies settle and that a mouse
 * drag ties two of them. Boot returns the running game without disposing it, so the calling test
 * has to wrap it in a using block. Bodies are then looked up by name directly under the level
 * object.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Content;

public class SandboxLevelTests
{
    /// <summary>The sandbox is a playground outside the level list: it is played as the only level.</summary>
    private static (GameFixture game, GameObject level) Boot()
    {
        var game = new GameFixture(GameFixture.RepoAssets, levels: ["Lab/Levels/Sandbox"], quiet: true);
        LocalLevel level = game.WaitForLevel(30);
        return (game, level.gameObject);
    }

    private static Rigidbody Body(GameObject level, string name) => level.transform.Find(name)!.GetComponent<Rigidbody>()!;

    [Fact]
    public void Sandbox_LoadsWithItsGumTool_AndSettlesWithoutErrors()
    {
        (GameFixture game, GameObject level) = Boot();
        using (game)
        {
            Assert.StartsWith("Sandbox", level.name);
            GumManager gum = level.GetComponentInChildren<GumManager>()!;
            Assert.NotNull(gum);
            game.Step(180);
            Assert.Same(gum, level.GetComponent<LocalLevel>()!.GumManager);

            Rigidbody crate = Body(level, "CrateA");
            // The crate may settle within 0.05 of its height, the peg below only within 0.01,
            // which shows that it stays fixed.
            Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
            Assert.InRange(Body(level, "PegLeft").transform.position.Y, 4.59f, 4.61f);
            Assert.Empty(game.Errors);
        }
    }

    [Fact]
    public void Sandbox_DragWithTheMouseFromACrateToAPeg_TiesThemAndLiftsTheCrate()
    {
        (GameFixture game, GameObject level) = Boot();
        using (game)
        {
            game.Step(60);
            Rigidbody crate = Body(level, "CrateA");
            Rigidbody peg = Body(level, "PegLeft");
            Camera camera = Camera.main!;
            // Projected after the crate has had a second to settle; an earlier point could miss
            // it.
            Vector3 from = camera.WorldToScreenPoint(crate.transform.position);
            Vector3 to = camera.WorldToScreenPoint(peg.transform.position);

            game.Host.Drag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), 11);

            // The joint sits on the body where the drag began and names the other as connected, so
            // the drag's direction matters.
            SpringJoint joint = Assert.Single(crate.GetComponents<SpringJoint>());
            Assert.Same(peg, joint.connectedBody);
            // Taken after the drag, so only the pull of the finished link counts.
            float before = crate.transform.position.Y;
            game.Step(180);
            Assert.True(crate.transform.position.Y > before + 2f, $"the crate rose only from {before} to {crate.transform.position.Y}");
        }
    }
}
