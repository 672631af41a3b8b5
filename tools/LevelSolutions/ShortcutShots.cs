/*
 * Saves chosen frames of a traced plan as PNG files and prints the particle state of the cues that
 * have fired. TakeShots stores the wanted frame numbers and OnTracedFrame checks each frame it is
 * given against them, so TakeShots has to run first. Both share one window, kept in a static
 * field.
 */
using System.Globalization;
using GumLab.Hosting;

namespace GumLab.Tools.LevelSolutions;

/// <summary>Pictures of the traced plan's frames (<c>shortcuts LEVEL --trace PLAN --shots F1,F2</c>, under a display) into the temporary folder's gumlab-shots.</summary>
public static partial class ShortcutSearch
{
    private static HashSet<int> shots = [];
    /// <summary>
    /// Stays null until the first wanted frame, so a trace without shots opens no window.
    /// </summary>
    private static GumLab.Desktop.WindowHost? window;

    static partial void TakeShots(IReadOnlyCollection<int> frames) => shots = frames.ToHashSet();

    static partial void OnTracedFrame(GameHost host, string level, int frame)
    {
        if (!shots.Contains(frame)) return;
        using (host.Run.Enter())
        {
            foreach (ThresholdCue cue in host.Level!.GetComponentsInChildren<ThresholdCue>())
            {
                ParticleSystem? puff = cue.transform.Find("Puff")?.GetComponent<ParticleSystem>();
                if (cue.Count > 0 && puff is not null)
                    System.Console.WriteLine($"  {cue.name}: puff of {puff.particleCount} at {puff.transform.position}, first size {(puff.particleCount > 0 ? puff.AliveParticles[0].size : 0)}");
            }
        }

        window ??= GumLab.Desktop.WindowHost.Open(SCREEN_WIDTH, SCREEN_HEIGHT, "GumLab shots");
        window.BeginFrame(null);
        window.Render(host.Scene);
        window.Present();
        // Zero padding keeps names in frame order up to 9999: frame 42 ends in -0042.png.
        string file = Path.Combine(Path.GetTempPath(), "gumlab-shots", $"{level}-{frame:D4}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        window.Buffer.SavePng(file);
        System.Console.WriteLine($"{frame,5} shot {file}");
    }
}
