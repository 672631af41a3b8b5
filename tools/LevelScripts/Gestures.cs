using GumLab.Hosting;

namespace GumLab.LevelScripts;

/// <summary>
/// One gesture of a script, frame for frame: pressed at <see cref="Frame"/> (counted from the level's start) at the
/// first point, moved through the next ones, one a frame, and released at the last.
/// </summary>
public sealed record Gesture(int Frame, float[] Points)
{
    public int Length => Points.Length / 2;

    public Vector2 At(int i) => new(Points[2 * i], Points[2 * i + 1]);
}

/// <summary>Plays gestures on a host from the level's start, as a player's pointer would.</summary>
public static class Gestures
{
    /// <summary>
    /// Runs frames with the pointer up until each gesture's frame, then presses, moves one point a frame and releases:
    /// every point is one frame of the host, so a recorder watching it writes the gestures back as they are here.
    /// </summary>
    public static void Play(GameHost host, IReadOnlyList<Gesture> gestures)
    {
        int frame = 0;
        foreach (Gesture g in gestures)
        {
            if (g.Length < 2 || g.Points.Length % 2 != 0) throw new ArgumentException($"the gesture at frame {g.Frame} needs a press and a release point");
            if (g.Frame < frame) throw new ArgumentException($"the gesture at frame {g.Frame} starts before the one before it ended (frame {frame})");
            host.Step(g.Frame - frame);
            host.Press(g.At(0));
            for (int i = 1; i < g.Length - 1; i++) host.Move(g.At(i));
            host.Release(g.At(g.Length - 1));
            frame = g.Frame + g.Length;
        }
    }
}
