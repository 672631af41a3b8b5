using System.Runtime.CompilerServices;

namespace Tessaron;

/// <summary>The on-screen development console. This build carries none; only its switch is kept.</summary>
public static class Console
{
    private static readonly ClassState<StrongBox<bool>> active = new(static () => new StrongBox<bool>());

    public static bool IsActive => active.Value.Value;

    public static void SetActive(bool active) => Console.active.Value.Value = active;
}
