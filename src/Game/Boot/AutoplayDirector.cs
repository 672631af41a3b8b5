using Tessaron;

namespace GumLab.Boot;

/// <summary>
/// The host's --autoplay: every level that starts gets an automatic player, which counts as one more of the
/// level's completion conditions.
/// </summary>
public sealed class AutoplayDirector : Behaviour, ISystemGameStart
{
    public void HandleGameStart()
    {
        if (MainSystem.Singleton?.CurrentLevel is not AbstractLevel level) return;
        if (level.GetComponent<Automan>() is not null) return;
        Automan automan = level.gameObject.AddComponent<Automan>();
        level.AddLevelCompleteCondition(automan);
    }
}
