/*
 * Starts the game on the character test scene for tests that need control over its start-up; Start
 * returns before a level has loaded, Running waits for it, and Puppet adds a figure.
 */
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Ragdoll;

/// <summary>The character test scene (Fixtures/assets/Ragdoll/Main) and its small figure.</summary>
internal static class RagdollScene
{
    /// <summary>
    /// Units are registered under their own names in the callback that runs before the game starts.
    /// </summary>
    public static GameFixture Start(params IAbTestUnit[] units) => new(scene: "Ragdoll/Main", beforeStart: root =>
    {
        AbTestManager manager = root.GetComponentInChildren<AbTestManager>()!;
        foreach (IAbTestUnit unit in units) manager.AddUnit(unit.Name.ToString(), unit);
    });

    /// <summary>A running game with its level loaded.</summary>
    public static GameFixture Running(params IAbTestUnit[] units)
    {
        GameFixture game = Start(units);
        game.WaitForLevel();
        return game;
    }

    public static GameObject Puppet(Vector3 position = default)
    {
        GameObject puppet = EngineObject.Instantiate(Resources.Load<GameObject>("Ragdoll/Puppet")!);
        puppet.transform.position = position;
        return puppet;
    }
}
