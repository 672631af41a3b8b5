namespace GumLab.Sdk.Review;

/// <summary>The permission to show the review once, obtained with <see cref="StoreReview.RequestReviewFlow"/>.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(object owner) => Owner = owner;

    internal object Owner { get; }

    internal bool Used { get; set; }
}
