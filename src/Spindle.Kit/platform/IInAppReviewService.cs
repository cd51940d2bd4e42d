namespace Spindle.Kit.Platform;

/// <summary>
/// The store's in-app review: ask for a ticket, then launch the store's own review sheet with it. Each
/// ticket is good for one launch. Both operations complete asynchronously (on any thread) and are polled,
/// or yielded from a routine, on the main thread.
/// </summary>
public interface IInAppReviewService
{
    ReviewOperation<ReviewTicket> RequestReviewFlow();

    /// <summary>Completes when the sheet is closed; the store never tells whether the user rated.</summary>
    ReviewOperation<bool> LaunchReviewFlow(ReviewTicket ticket);
}
