using System.Text.Json;

namespace GumLab.Sdk.Desktop;

/// <summary>
/// The desktop form of the store's in-app review: <see cref="RequestReviewFlow"/> obtains the permission to ask (a
/// moment later on the run's unscaled clock), <see cref="LaunchReviewFlow"/> shows a screen over the game asking for a
/// star rating, which ends when the player submits a rating or says "Not now". The rating goes, as one JSON line, to
/// "review/store-review.ndjson" in the data folder. Main thread only.
/// </summary>
public sealed class DesktopStoreReview : IStoreReview, IDisposable
{
    public const string RECORD_FILE = "store-review.ndjson";

    /// <summary>Seconds a request takes to answer.</summary>
    public const float REQUEST_DELAY = 0.3f;

    private readonly string? folder;
    private readonly JsonLine line = new();
    private readonly object owner = new();
    private StoreReviewScreen? screen;
    private RecordFile? file;

    /// <param name="folder">Where the answers go ("review" in the data folder); none: they are not written.</param>
    public DesktopStoreReview(string? folder = null) => this.folder = folder is null ? null : Path.GetFullPath(folder);

    /// <summary>Opens the record file's streams (the fault tests hand streams that fail).</summary>
    internal Func<string, Stream>? OpenStream { get; init; }

    /// <summary>The review screen is on screen.</summary>
    public bool IsShowing => screen is { Visible: true };

    internal StoreReviewScreen? Screen => screen;

    /// <summary>Asks for the permission to show the review; it is granted a moment later.</summary>
    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        double due = Time.unscaledTimeAsDouble + REQUEST_DELAY;
        var info = new ReviewInfo(owner);
        var operation = new ReviewOperation<ReviewInfo>(() => Time.unscaledTimeAsDouble >= due);
        if (Scene.Active is null) operation.Complete(null, ReviewErrorCode.NoScene);
        else operation.SetResult(info);
        return operation;
    }

    /// <summary>Shows the review with <paramref name="info"/> (once); the operation ends when the player has answered.</summary>
    public ReviewOperation<object> LaunchReviewFlow(ReviewInfo? info)
    {
        var operation = new ReviewOperation<object>(null);
        if (info is null || info.Used || !ReferenceEquals(info.Owner, owner))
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
        screen ??= new StoreReviewScreen();
        screen.Show(stars =>
        {
            Record(stars);
            operation.Complete(new object(), ReviewErrorCode.NoError);
        });
        return operation;
    }

    /// <summary>What a player does on the screen: picks <paramref name="stars"/> (1 to 5) and submits, or with 0 says "Not now".</summary>
    public bool Answer(int stars)
    {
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

    private void Record(int stars)
    {
        if (folder is null) return;
        file ??= new RecordFile(Path.Combine(folder, RECORD_FILE), RecordFile.DEFAULT_MAX_BYTES, RecordFile.DEFAULT_GENERATIONS,
            static w => Debug.LogWarning("Store review: " + w), OpenStream ?? RecordFile.OpenFile);
        Utf8JsonWriter w = line.Begin(JsonLine.Now);
        if (stars > 0)
        {
            w.WriteString("kind", "rated");
            w.WriteNumber("stars", stars);
        }
        else
        {
            w.WriteString("kind", "not_now");
        }

        if (!file.Append(line.End())) Debug.LogWarning("Store review: could not write " + file.Path + " (" + file.LastError + ").");
    }

    public void Dispose()
    {
        file?.Dispose();
        line.Dispose();
    }
}
