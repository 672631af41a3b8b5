using System.Text.Json;

namespace GumLab.Sdk.Review;

/// <summary>
/// The desktop form of the store's in-app review: <see cref="RequestReviewFlow"/> obtains the permission to ask (a
/// moment later), <see cref="LaunchReviewFlow"/> shows a screen over the game asking for a star rating, which ends
/// when the player submits a rating or says "Not now". The rating goes, as one JSON line, to
/// "review/store-review.ndjson" in the data folder. Main thread only.
/// </summary>
public static class StoreReview
{
    public const string RECORD_FILE = "store-review.ndjson";

    /// <summary>Seconds a request takes to answer.</summary>
    public const float REQUEST_DELAY = 0.3f;

    private sealed class Values : IDisposable
    {
        public StoreReviewScreen? Screen;
        public RecordFile? File;
        public string? Folder;
        public readonly JsonLine Line = new();
        public readonly object Owner = new();

        public void Dispose()
        {
            File?.Dispose();
            Line.Dispose();
        }
    }

    private static readonly ClassState<Values> State = new(static () => new Values());

    /// <summary>The review screen is on screen.</summary>
    public static bool IsShowing => State.Value.Screen is { Visible: true };

    /// <summary>Asks for the permission to show the review; it is granted a moment later.</summary>
    public static ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Values v = State.Value;
        double due = Time.unscaledTimeAsDouble + REQUEST_DELAY;
        var info = new ReviewInfo(v.Owner);
        var operation = new ReviewOperation<ReviewInfo>(() => Time.unscaledTimeAsDouble >= due);
        if (Scene.Active is null) operation.Complete(null, ReviewErrorCode.NoScene);
        else operation.SetResult(info);
        return operation;
    }

    /// <summary>Shows the review with <paramref name="info"/> (once); the operation ends when the player has answered.</summary>
    public static ReviewOperation<object> LaunchReviewFlow(ReviewInfo? info)
    {
        Values v = State.Value;
        var operation = new ReviewOperation<object>(null);
        if (info is null || info.Used || !ReferenceEquals(info.Owner, v.Owner))
        {
            operation.Complete(null, ReviewErrorCode.InvalidRequest);
            return operation;
        }

        if (IsShowing)
        {
            operation.Complete(null, ReviewErrorCode.AlreadyShowing);
            return operation;
        }

        if (Scene.Active is null)
        {
            operation.Complete(null, ReviewErrorCode.NoScene);
            return operation;
        }

        info.Used = true;
        v.Screen ??= new StoreReviewScreen();
        v.Screen.Show(stars =>
        {
            Record(v, stars);
            operation.Complete(new object(), ReviewErrorCode.NoError);
        });
        return operation;
    }

    /// <summary>What a player does on the screen: picks <paramref name="stars"/> (1 to 5) and submits, or with 0 says "Not now".</summary>
    public static bool Answer(int stars)
    {
        StoreReviewScreen? screen = State.Value.Screen;
        if (screen is not { Visible: true }) return false;
        if (stars <= 0)
        {
            screen.Dismiss();
            return true;
        }

        screen.Pick(stars);
        screen.Submit();
        return true;
    }

    internal static StoreReviewScreen? Screen => State.Value.Screen;

    private static void Record(Values v, int stars)
    {
        string? folder = SdkHost.ReviewRecordFolder;
        if (folder is null) return;
        if (v.File is null || !string.Equals(v.Folder, folder, StringComparison.Ordinal))
        {
            v.File?.Dispose();
            v.File = new RecordFile(Path.Combine(folder, RECORD_FILE));
            v.Folder = folder;
        }

        Utf8JsonWriter w = v.Line.Begin(JsonLine.Now);
        if (stars > 0)
        {
            w.WriteString("kind", "rated");
            w.WriteNumber("stars", stars);
        }
        else
        {
            w.WriteString("kind", "not_now");
        }

        if (!v.File.Append(v.Line.End())) Debug.LogWarning("Store review: could not write " + v.File.Path + " (" + v.File.LastError + ").");
    }
}
