using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

/// <summary>A doll in the character test scene, with its parts by name and a record of the look requests on the bus.</summary>
internal sealed class DollRig
{
    public readonly List<HeadActor.LookAtData> Looks = new();

    private DollRig(GameFixture game, FragileRagdoll ragdoll)
    {
        Game = game;
        Ragdoll = ragdoll;
        EventEmitter.Singleton.On<HeadActor.LookAtData>(payload => Looks.Add((HeadActor.LookAtData)payload));
    }

    public GameFixture Game { get; }

    public FragileRagdoll Ragdoll { get; }

    public Transform Root => Ragdoll.transform;

    public static DollRig Create(string prefab = "Ragdoll/Doll", params IAbTestUnit[] units)
    {
        GameFixture game = RagdollScene.Running(units);
        GameObject doll = EngineObject.Instantiate(Resources.Load<GameObject>(prefab)!);
        var rig = new DollRig(game, doll.GetComponent<FragileRagdoll>()!);
        game.Step(1);
        return rig;
    }

    /// <summary>The doll with the live units on their default cases (joint strength, dead colour and calming all "On").</summary>
    public static DollRig WithDefaultUnits(string prefab = "Ragdoll/Doll") =>
        Create(prefab, new JointStrengthTest(), new DeathColorTest(), new CalmTest());

    public Rigidbody Body(string part) => Part(part).GetComponent<Rigidbody>()!;

    public Transform Part(string part) => part switch
    {
        "Body" => Root.Find("Body")!,
        "Chest" => Root.Find("Body/Chest")!,
        "Head" => Root.Find("Body/Chest/Neck/Head")!,
        "Arm" => Root.Find("Body/Chest/Arm")!,
        "Hand" => Root.Find("Body/Chest/Arm/Hand")!,
        _ => throw new ArgumentException(part),
    };

    public static readonly string[] JointedParts = ["Chest", "Head", "Arm", "Hand"];

    /// <summary>The jointed parts whose joint is gone.</summary>
    public string[] Broken() => JointedParts.Where(p => !Part(p).GetComponent<Joint>().Exists()).ToArray();

    public Material MaterialOf(string mesh) => Root.GetComponentsInChildren<Renderer>().First(r => r.name == mesh).DrawMaterials[0]!;

    /// <summary>Steps until no break is pending (the hit-stop slows the physics down meanwhile).</summary>
    public void Settle(int frames = 120) => Game.Step(frames);

    public void Attack(string part, float damage, bool burn = false, DamageSource.DamageType type = DamageSource.DamageType.None) =>
        Ragdoll.ReceiveAttack(Body(part), damage, new DamageSource.Attribute { IsBurn = burn, Type = type });
}
