using GumLab.Boot;
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Content;

public class SandboxLevelTests
{
    private static (Scene scene, GameObject level) Boot()
    {
        MainSystemRig.PrepareStatics();
        bool quiet = Debug.WriteToStandardError;
        Debug.WriteToStandardError = false;
        (Scene scene, GameObject root) = GameBoot.Start(MainSystemRig.AssetsRoot, null);
        MainSystem main = root.GetComponent<MainSystem>()!;
        // The sandbox is a playground outside the level list: play it as the only level.
        MainSystemRig.SetField(main, "levelMasterData", LevelMasterData.Create(["Lab/Levels/Sandbox"]));
        for (int i = 0; i < 30 && main.CurrentLevel is null; i++) scene.Tick(MainSystemRig.Dt);
        Debug.WriteToStandardError = quiet;
        Assert.NotNull(main.CurrentLevel);
        return (scene, main.CurrentLevel!.gameObject);
    }

    private static Rigidbody Body(GameObject level, string name) => level.transform.Find(name)!.GetComponent<Rigidbody>()!;

    [Fact]
    public void Sandbox_LoadsWithItsGumTool_AndSettlesWithoutErrors()
    {
        var errors = new List<string>();
        void Record(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        }

        Application.logMessageReceived += Record;
        try
        {
            (Scene scene, GameObject level) = Boot();
            Assert.StartsWith("Sandbox", level.name);
            GumManager gum = level.GetComponentInChildren<GumManager>()!;
            Assert.NotNull(gum);
            for (int i = 0; i < 180; i++) scene.Tick(MainSystemRig.Dt);
            Assert.Same(gum, level.GetComponent<LocalLevel>()!.GumManager);

            Rigidbody crate = Body(level, "CrateA");
            Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
            Assert.InRange(Body(level, "PegLeft").transform.position.Y, 4.59f, 4.61f);
        }
        finally
        {
            Application.logMessageReceived -= Record;
        }

        Assert.Empty(errors);
    }

    [Fact]
    public void Sandbox_DragWithTheMouseFromACrateToAPeg_TiesThemAndLiftsTheCrate()
    {
        (Scene scene, GameObject level) = Boot();
        for (int i = 0; i < 60; i++) scene.Tick(MainSystemRig.Dt);
        Rigidbody crate = Body(level, "CrateA");
        Rigidbody peg = Body(level, "PegLeft");
        Camera camera = Camera.main!;
        Vector3 from = camera.WorldToScreenPoint(crate.transform.position);
        Vector3 to = camera.WorldToScreenPoint(peg.transform.position);

        Input.SimulateMouse(new Vector2(from.X, from.Y), true);
        scene.Tick(MainSystemRig.Dt);
        for (int i = 1; i <= 10; i++)
        {
            Vector3 at = Vector3.Lerp(from, to, i / 10f);
            Input.SimulateMouse(new Vector2(at.X, at.Y), true);
            scene.Tick(MainSystemRig.Dt);
        }

        Input.SimulateMouse(new Vector2(to.X, to.Y), false);
        scene.Tick(MainSystemRig.Dt);
        Input.SimulateMouse(new Vector2(to.X, to.Y), false);

        SpringJoint joint = Assert.Single(crate.GetComponents<SpringJoint>());
        Assert.Same(peg, joint.connectedBody);
        float before = crate.transform.position.Y;
        for (int i = 0; i < 180; i++) scene.Tick(MainSystemRig.Dt);
        Assert.True(crate.transform.position.Y > before + 2f, $"the crate rose only from {before} to {crate.transform.position.Y}");
    }
}
