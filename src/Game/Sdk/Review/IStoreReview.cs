namespace GumLab.Sdk.Review;

/// <summary>
/// The store's in-app review as the service layer calls it: <see cref="RequestReviewFlow"/> obtains the permission to
/// ask, <see cref="LaunchReviewFlow"/> asks the player and ends once they answered (or the store chose not to ask).
/// Routines wait for either by yielding it. Main thread only.
/// </summary>
public interface IStoreReview
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    ReviewOperation<object> LaunchReviewFlow(ReviewInfo? info);
}
