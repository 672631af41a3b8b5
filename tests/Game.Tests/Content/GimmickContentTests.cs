/*
 * Checks shipped gimmick prefabs: that the names in the prefab list lead to the right components,
 * and that the super ball and the cannon behave physically as levels need. The first test only
 * loads templates. The other two place instances in a bare rig with a floor, step the physics, and
 * judge by positions, sounds and the attacks a recording receiver collects.
 */
using GumLab.Game.Tests.Support;
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Content;

/// <summary>The shipped gimmick prefabs and the season objects of the gimmick levels.</summary>
public class GimmickContentTests
{
    [Theory]
    [InlineData(ResourceManager.PrefabList.PrefabsBombLocal, typeof(Bomb))]
    [InlineData(ResourceManager.PrefabList.PrefabsCannonLocal, typeof(Cannon))]
    [InlineData(ResourceManager.PrefabList.PrefabsConductorBallLocal, typeof(Conductor))]
    [InlineData(ResourceManager.PrefabList.PrefabsSuperBallLocal, typeof(Rigidbody))]
    public void PrefabList_ResolvesEveryNameToItsGimmick(ResourceManager.PrefabList name, Type gimmick)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true);
        game.Step();
        string path = game.Main.ResourceManager!.GetPrefabPath(name);
        GameObject? template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        // Searches children and inactive objects too, and accepts subclasses, so the gimmick may
        // sit anywhere in the prefab.
        Assert.Contains(template.GetComponentsInChildren<Component>(true), gimmick.IsInstanceOfType);
    }

    [Fact]
    public void SuperBall_BouncesBackUpFromTheFloor()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bodies.Floor();
        GameObject ball = EngineObject.Instantiate(Resources.Load<GameObject>("Lab/Prefabs/SuperBall")!);
        ball.transform.position = new Vector3(0f, 4f, -3f);
        Rigidbody body = ball.GetComponent<Rigidbody>()!;
        bool rising = false;
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            game.Step();
            // Set once and kept, so heights count only after the first bounce. Otherwise the drop
            // height of 4 would pass the test by itself.
            if (body.velocity.Y > 0.5f) rising = true;
            if (rising) highest = MathF.Max(highest, ball.transform.position.Y);
        }

        // The ball has to regain more than 2.5 of the 4 it fell from. The 150 frames leave time
        // for the fall of about 0.9 s and the rise after it.
        Assert.True(highest > 2.5f, $"the super ball bounced to {highest}");
    }

    [Fact]
    public void Cannon_HitHard_FiresAShellThatBlastsWhereItLands()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Transform level = game.Main.CurrentLevel!.transform;
        Bodies.Floor();
        GameObject cannon = EngineObject.Instantiate(Resources.Load<GameObject>("Lab/Prefabs/Cannon")!, level);
        cannon.transform.position = new Vector3(-2.4f, 0f, -3f);
        var character = new GameObject("Target");
        character.transform.SetParent(level, true);
        // Both parts below are children of this object, so hits on either arrive in one list and
        // can be told apart by body.
        Modules.RecordingReceiver receiver = character.AddComponent<Modules.RecordingReceiver>();
        // The shell flies along +x into a wall 2.5 m from the cannon; a part stands by the wall, one far away.
        var wall = new GameObject("Backstop");
        wall.transform.SetParent(level, true);
        wall.transform.position = new Vector3(0.1f, 2f, -3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 4f, 2f);
        Rigidbody target = Bodies.Ball("Target part", new Vector3(-0.5f, 1.3f, -3f), 0.3f);
        // Without this the part would drop away from the height of the blast before the shell
        // arrives.
        target.useGravity = false;
        target.transform.SetParent(character.transform, true);
        // Six units to the side of the shell's path, so a hit on it would mean the blast reaches
        // too far.
        Rigidbody far = Bodies.Ball("Far part", new Vector3(-1f, 0.3f, 3f), 0.3f);
        far.transform.SetParent(character.transform, true);
        game.Step(5);
        ParticleSystem shell = cannon.transform.Find("Barrel/Muzzle")!.GetComponent<ParticleSystem>()!;

        Rigidbody hammer = Bodies.Ball("Hammer", cannon.transform.position + new Vector3(0f, 0.25f, -1.5f), 0.2f);
        hammer.useGravity = false;
        hammer.transform.SetParent(level, true);
        // At 9 units a second the 1.5 to the cannon takes about ten frames, inside the 30 allowed
        // below. With gravity off the hammer flies level and does not sink under the barrel.
        hammer.velocity = new Vector3(0f, 0f, 9f);
        game.Game.StepUntil(() => shell.particleCount > 0, 30);
        game.Game.StepUntil(() => receiver.Attacks.Count > 0, 120);

        Assert.Contains(SoundNames.CannonShot, game.Sound.Names);
        Assert.Contains(SoundNames.Explosion, game.Sound.Names);
        (Rigidbody hit, float damage, DamageSource.Attribute attribute) = receiver.Attacks[0];
        // The first attack must be on the part by the wall; the list is then searched as a whole
        // for the far one.
        Assert.Same(target, hit);
        Assert.DoesNotContain(receiver.Attacks, a => a.body == far);
        Assert.InRange(damage, 1f, 100f);
        Assert.Equal(DamageSource.DamageType.Explosion, attribute.Type);
    }
}
