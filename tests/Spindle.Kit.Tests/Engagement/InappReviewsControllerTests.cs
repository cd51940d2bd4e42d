/*
 * Drives the in-app review flow from Show to its end, over a desktop review service with a
 * recording sheet. Install makes that service and registers it in PlatformServices, so each test
 * calls it before Show. The flow runs over engine frames, so the tests step the host and follow
 * its progress through the log and the sheet.
 */
using Spindle.Engine;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Review;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Engagement;

public sealed class InappReviewsControllerTests : HostedTest
{
    private readonly RecordingReviewSheet _sheet = new();

    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, "###inapprew ERR PlayStoreNotFound")]
    [InlineData(ReviewErrorCode.QuotaExceeded, ReviewErrorCode.NoError, "###inapprew ERR QuotaExceeded")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.QuotaExceeded, "###inapprew ERR QuotaExceeded")]
    public void An_error_ends_the_flow_with_one_line_and_no_retry(ReviewErrorCode requestError, ReviewErrorCode launchError, string line)
    {
        Install(new InAppReviewSettings { ForcedRequestError = requestError, ForcedLaunchError = launchError });

        InappReviewsController.Show();
        // Ten seconds leave room for a retry, so a single start line in the log shows that none
        // was made.
        Host.RunFor(10);

        Assert.Equal(1, Host.Log.CountOf("###inapprew SHOW..."));
        Assert.Equal(1, Host.Log.CountOf(line));
        Assert.True(Host.Log.Contains(LogLevel.Error, line));
        Assert.Equal(0, _sheet.Shows);
        Assert.False(Host.Log.ContainsText("Show DONE"));
    }

    [Fact]
    public void Each_show_gets_a_fresh_ticket_and_ends_when_the_sheet_closes()
    {
        var service = Install(new InAppReviewSettings());

        InappReviewsController.Show();
        Host.RunUntil(() => _sheet.IsOpen);
        // Five frames with the sheet open show that the flow waits for the close.
        Host.Step(5);
        Assert.False(Host.Log.ContainsText("Show DONE"));
        _sheet.Close(4);
        Host.RunUntil(() => Host.Log.ContainsText("Show DONE"));

        Assert.Equal(4, service.LastStars);
        Assert.Contains("###inapprew operation isDone:True isSuccessful:True", Host.Log.Messages());

        // A dismissed sheet ends the same way: the store never says whether the user rated.
        InappReviewsController.Show();
        Host.RunUntil(() => _sheet.IsOpen);
        _sheet.Close(0);
        // The log still holds the line of the first show, so the second end is awaited as a count
        // of two; a plain text search would be true at once.
        Host.RunUntil(() => Host.Log.CountOf("###inapprew Show DONE") == 2);
        Assert.Equal(2, _sheet.Shows);
        Assert.Equal(0, service.LastStars);
    }

    private DesktopInAppReviewService Install(InAppReviewSettings settings)
    {
        var service = new DesktopInAppReviewService(settings, _sheet, Host.Engine.MainThread);
        PlatformServices.InAppReview = service;
        return service;
    }
}
