namespace Shell.PlatformServices;

/// <summary>The store's in-app review service.</summary>
public interface IReviewClient
{
    /// <summary>Asks for a review flow; its result carries the review information for <see cref="LaunchReviewFlow"/>.</summary>
    ReviewOperation RequestReviewFlow();

    /// <summary>Shows the review flow described by <paramref name="reviewInfo"/>.</summary>
    ReviewOperation LaunchReviewFlow(object? reviewInfo);
}
