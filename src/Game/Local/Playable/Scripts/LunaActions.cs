/// <summary>Binding targets in a playable scene for <see cref="LunaUtils"/>' two calls (a button's click, a screen's appearance).</summary>
public sealed class LunaActions : Behaviour
{
    public void HandleInstallGame() => LunaUtils.InstallGame();

    public void HandleEndGame() => LunaUtils.EndGame();
}
