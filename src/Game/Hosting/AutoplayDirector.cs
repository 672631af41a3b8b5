using GumLab.Sdk;
using Tessaron;

namespace GumLab.Hosting;

/// <summary>
/// The host's --autoplay: every level that starts gets an automatic player. The level ends when its own conditions
/// have all reported (every character down) or, at the latest, when the player's minute runs out: its report then
/// declares the level complete. Like a player, it closes an advertisement between the levels as soon as it can be
/// closed, and answers the store review with "Not now".
/// </summary>
public sealed class AutoplayDirector : Behaviour, ISystemGameStart
{
    private IOutsideScreens? screens;
    private bool looked;

    protected override void Update()
    {
        if (!looked)
        {
            looked = true;
            screens = OutsideServices.Current.Screens;
        }

        if (screens is null) return;
        if (screens.CloseAdvertisement()) Debug.Log("Autoplay: closed the advertisement");
        if (screens.DeclineReview()) Debug.Log("Autoplay: answered the store review with \"Not now\"");
    }

    public void HandleGameStart()
    {
        if (MainSystem.Singleton?.CurrentLevel is not AbstractLevel level) return;
        if (level.GetComponent<Automan>() is not null) return;
        Automan automan = level.gameObject.AddComponent<Automan>();
        // Not one more condition among the level's (that would hold the level until the minute is over, and a
        // level whose characters survive would never end): the minute's report completes what is left.
        automan.OnComplete += () =>
        {
            if (!level.Exists() || level.IsFinished) return;
            Debug.Log($"Autoplay: a minute of play is over; level {level.MainSystem?.CurrentLevelIndex + 1} declared complete");
            while (!level.IsFinished) level.HandleAchievedLevelCompleteCondition();
        };
    }
}
