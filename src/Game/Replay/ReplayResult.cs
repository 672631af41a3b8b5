using System.Globalization;

namespace GumLab.Replay;

/// <summary>How a replay of a <see cref="GestureRecording"/> ended.</summary>
public sealed record ReplayResult
{
    public required GestureRecording Recording { get; init; }

    /// <summary>The level's number in the list where it was played (the recording's, unless the list moved it).</summary>
    public required int LevelNumber { get; init; }

    /// <summary>Every completion condition of the level reported.</summary>
    public required bool Completed { get; init; }

    /// <summary>The level reported a failure (it cannot complete any more).</summary>
    public required bool Lost { get; init; }

    /// <summary>Frames run since the level started when the replay stopped: the frame of completion when it completed.</summary>
    public required int Frame { get; init; }

    /// <summary>The presses played before the replay stopped.</summary>
    public required int GesturesPlayed { get; init; }

    /// <summary>The <see cref="GumLab.Replay.OutcomeHash"/> of the scene when the replay stopped.</summary>
    public required ulong OutcomeHash { get; init; }

    /// <summary>The errors and exceptions the game logged during the replay.</summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    /// <summary>Seconds of fixed frames up to <see cref="Frame"/>.</summary>
    public float Seconds => Frame / (float)GestureRecording.FRAMES_PER_SECOND;

    /// <summary>One line for the player or the log: the level, how it ended, the frame, the gestures and the outcome hash.</summary>
    public string Summary
    {
        get
        {
            CultureInfo c = CultureInfo.InvariantCulture;
            GestureRecording r = Recording;
            string level = string.Format(c, "level {0} \"{1}\" ({2})", LevelNumber, r.LevelName, r.LevelPath);
            string gestures = r.GestureCount == 1 ? "1 gesture" : string.Format(c, "{0} gestures", r.GestureCount);
            string outcome = "outcome " + GumLab.Replay.OutcomeHash.Format(OutcomeHash);
            if (Completed) return string.Format(c, "Replay of {0}: completed at frame {1} ({2:0.00} s) with {3}; {4}", level, Frame, Seconds, gestures, outcome);
            if (Lost) return string.Format(c, "Replay of {0} failed: the level was lost at frame {1} ({2:0.00} s) with {3}; {4}", level, Frame, Seconds, gestures, outcome);
            return string.Format(c, "Replay of {0} failed: not completed with {1} ({2} played); it reached frame {3} ({4:0.00} s) of the limit of {5}; {6}",
                level, gestures, GesturesPlayed, Frame, Seconds, r.FrameLimit, outcome);
        }
    }
}
