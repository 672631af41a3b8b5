namespace GumLab.Sdk.Review;

/// <summary>The permission to show the review once, obtained with <see cref="IStoreReview.RequestReviewFlow"/>.</summary>
public sealed class ReviewInfo
{
    /// <param name="owner">The store review that granted it: only that one may launch the review with it.</param>
    public ReviewInfo(object owner) => Owner = owner ?? throw new ArgumentNullException(nameof(owner));

    public object Owner { get; }

    /// <summary>The review was launched with it; it cannot be used again.</summary>
    public bool Used { get; set; }
}
