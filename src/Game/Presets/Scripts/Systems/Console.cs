namespace Tessaron;

/// <summary>The on-screen development console. This build carries none; only its switch is kept.</summary>
public static class Console
{
    public static bool IsActive { get; private set; }

    public static void SetActive(bool active) => IsActive = active;
}
