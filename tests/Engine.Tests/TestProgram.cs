using System.Globalization;
using GumLab.Engine.Tests.PhysicsLayer;

namespace GumLab.Engine.Tests;

/// <summary>
/// The test assembly can also run on its own: <c>dotnet exec GumLab.Engine.Tests.dll --physics-state-hash</c> prints the
/// state hash of the determinism scene, so a test can compare runs in separate processes.
/// </summary>
public static class TestProgram
{
    public const string HASH_COMMAND = "--physics-state-hash";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == HASH_COMMAND)
        {
            (ulong hash, int contacts, _) = DeterminismScene.Run();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{hash:X16} {contacts}"));
            return 0;
        }

        Console.Error.WriteLine($"usage: GumLab.Engine.Tests {HASH_COMMAND}");
        return 2;
    }
}
