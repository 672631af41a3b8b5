using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Engine;
using Tessaron;

namespace GumLab.Insights;

/// <summary>The names of the listed levels, read from the game's level list in an assets folder.</summary>
public static class Levels
{
    /// <summary>
    /// The last part of each listed level's resource path ("Tower" for Lab/Levels/Tower), in play order, from the
    /// assets folder <paramref name="assets"/> (none: the nearest one, as the game finds it).
    /// </summary>
    public static List<string> Listed(string? assets)
    {
        using GameHost host = GameHost.Start(new GameHostOptions { AssetsDirectory = assets, ScenePath = null, LogToStandardError = false });
        using EngineRun.EnteredScope entered = host.Run.Enter();
        LevelMasterData list = Resources.Load<LevelMasterData>(PlayableRun.LEVEL_LIST)
            ?? throw new InvalidOperationException($"no level list '{PlayableRun.LEVEL_LIST}' in {host.AssetsDirectory}");
        var names = new List<string>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            string path = list.GetPath(i);
            names.Add(path[(path.LastIndexOf('/') + 1)..]);
        }

        return names;
    }
}
