using GumLab.Hosting;
using GumLab.Sdk;
using GumLab.Sdk.Desktop;
using Tessaron;

namespace GumLab.Game.Tests.Support;

/// <summary>
/// The one rig of the game tests: a <see cref="GameHost"/> started on the test assets (or the repository's), stepped
/// in fixed 1/60 s frames, with the test components' recorders at hand. The host's run is entered on the test's thread
/// from the moment the fixture is made until it is disposed, so the test reads the game's state as its own. The other
/// rigs build their scenes on it.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const float FRAME = GameHost.FRAME;

    public static string FixtureAssets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    /// <summary>The repository's own assets folder.</summary>
    public static string RepoAssets => GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("repository assets not found");

    /// <summary>
    /// Starts the game on <paramref name="assets"/> (the test assets by default) with <paramref name="scene"/> built,
    /// or an empty scene when it is none. <paramref name="prepare"/> runs in the new run before the scene is built
    /// (stored settings, the random state); <paramref name="beforeStart"/> before the first frame. With
    /// <paramref name="data"/> the game keeps its settings, log and analytics records in that folder. The
    /// advertisement network has no fill unless <paramref name="ads"/> is set, so that no advertisement waits for a
    /// click between the levels a test plays. The game talks to the desktop forms of the outside services unless
    /// <paramref name="services"/> opens others (a test's recording fakes).
    /// </summary>
    public GameFixture(string? assets = null, string? scene = GameHost.MAIN_SCENE, Action<GameObject>? beforeStart = null,
        Action? prepare = null, bool quiet = false, IReadOnlyList<string>? levels = null, string? data = null, int? seed = null,
        bool noAnalytics = false, bool autoplay = false, double clockStart = 0, bool ads = false, double adLoadFailureRate = 0,
        Func<OutsideServiceSettings, OutsideServices>? services = null)
    {
        Host = GameHost.Start(new GameHostOptions
        {
            AssetsDirectory = assets ?? FixtureAssets,
            ScenePath = scene,
            LogToStandardError = !quiet,
            ComponentAssemblies = [typeof(GameFixture).Assembly],
            LevelList = levels,
            ClockStart = clockStart,
            DataDirectory = data,
            RandomSeed = seed,
            NoAnalytics = noAnalytics,
            NoAds = !ads,
            AdLoadFailureRate = adLoadFailureRate,
            Autoplay = autoplay,
            OutsideServices = services ?? DesktopServices.Opener(),
            Prepare = prepare,
            BeforeFirstFrame = beforeStart is null ? null : host => beforeStart(host.Root!),
        });
        entered = Host.Enter();
        LiveRigs.Add(this);
    }

    private readonly EngineRun.EnteredScope entered;
    private bool disposed;

    public GameHost Host { get; }

    /// <summary>The house advertisement network the game talks to (the desktop forms only).</summary>
    public HouseAdNetwork HouseAds => Host.OutsideServices.HouseAds();

    /// <summary>The store review the game talks to (the desktop forms only).</summary>
    public DesktopStoreReview StoreReview => Host.OutsideServices.Review();

    public Scene Scene => Host.Scene;

    public GameObject Root => Host.Root ?? throw new InvalidOperationException("this fixture built no scene file");

    public MainSystem Main => Root.GetComponent<MainSystem>()!;

    public RecordingSoundPlayer? Sounds => Root.GetComponent<RecordingSoundPlayer>();

    public RecordingInterstitialPlayer? Interstitials => Root.GetComponent<RecordingInterstitialPlayer>();

    public LocalLevel? Level => Main.CurrentLevel as LocalLevel;

    public IEnumerable<(LogType type, string message)> Logs => Host.Logs.Select(static l => (l.Type, l.Message));

    public IEnumerable<string> Errors => Host.Errors;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames);

    /// <summary>Steps until a level is loaded and started.</summary>
    public LocalLevel WaitForLevel(int maxFrames = 60) => (LocalLevel)Host.WaitForLevel(maxFrames);

    /// <summary>Raises the current level's condition and waits for the next level.</summary>
    public LocalLevel CompleteLevel(int maxFrames = 600)
    {
        LocalLevel current = WaitForLevel();
        current.GetComponent<TestCondition>()!.Raise();
        return WaitForLevelReplacing(current, maxFrames);
    }

    /// <summary>Steps until a level other than <paramref name="previous"/> has started.</summary>
    public LocalLevel WaitForLevelReplacing(LocalLevel previous, int maxFrames = 600) => (LocalLevel)Host.WaitForLevelAfter(previous, maxFrames);

    /// <summary>Puts the mouse where <paramref name="world"/> shows through the main camera, held or not, and runs a frame.</summary>
    public void MouseAt(Vector3 world, bool held)
    {
        Vector3 screen = Main.MainCamera!.WorldToScreenPoint(world);
        Host.Pointer(new Vector2(screen.X, screen.Y), held);
        Step();
    }

    /// <summary>Presses on a (perhaps moving) point, drags through the middle to <paramref name="to"/> and lets go there.</summary>
    public void DragWorld(Func<Vector3> from, Vector3 to)
    {
        MouseAt(from(), true);
        MouseAt((from() + to) * 0.5f, true);
        MouseAt(to, true);
        MouseAt(to, false);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        LiveRigs.Remove(this);
        entered.Dispose();
        Host.Dispose();
    }
}
