namespace GumLab.Sdk.Review;

/// <summary>How a step of the store review ended.</summary>
public enum ReviewErrorCode
{
    NoError,

    /// <summary>There is no scene to draw the review in.</summary>
    NoScene,

    /// <summary>The review information was used already, or belongs to another game run.</summary>
    InvalidRequest,

    /// <summary>A review is on screen already.</summary>
    AlreadyShowing,
}
