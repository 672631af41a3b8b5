using System.Reflection;
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Background;

/// <summary>The background-character test scene (Fixtures/assets/Npc): an empty level to put characters into.</summary>
internal static class NpcRig
{
    public static GameFixture Running()
    {
        var game = new GameFixture(scene: "Npc/Main");
        game.WaitForLevel();
        return game;
    }

    /// <summary>
    /// A character standing at <paramref name="position"/> facing <paramref name="forward"/>, with the default settings
    /// but those in <paramref name="settings"/> (field name, value); it starts on the next frame.
    /// </summary>
    public static NPC Spawn(GameFixture game, Vector3 position, Vector3 forward, params (string field, object value)[] settings)
    {
        GameObject template = Resources.Load<GameObject>("Npc/Npc")!;
        GameObject character = EngineObject.Instantiate(template, game.Level!.transform);
        character.transform.SetPositionAndRotation(position, Quaternion.LookRotation(forward, Vector3.UnitY));
        var npc = character.GetComponent<NPC>()!;
        foreach ((string field, object value) in settings) Set(npc, field, value);
        return npc;
    }

    public static void Set(NPC npc, string field, object value) =>
        (typeof(NPC).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"NPC has no field {field}")).SetValue(npc, value);

    public static T Get<T>(NPC npc, string field) => (T)typeof(NPC).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(npc)!;

    /// <summary>One walk area: a ground rectangle around (x, z) reaching <paramref name="halfX"/> and <paramref name="halfZ"/> either way.</summary>
    public static List<Bounds> Area(float x, float z, float halfX, float halfZ) =>
        [new Bounds { center = new Vector3(x, 0f, z), extents = new Vector3(halfX, 1f, halfZ) }];

    /// <summary>How high the clip shown now lifts the body: 0 idle, 0.1 walking, 0.2 and 0.3 talking.</summary>
    public static float Lift(NPC npc) => npc.transform.Find("Body")!.localPosition.Y;
}
