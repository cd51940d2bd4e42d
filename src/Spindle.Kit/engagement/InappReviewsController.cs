using System.Collections;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Engagement;

/// <summary>
/// Runs the store's in-app review flow once per call: a fresh ticket, then the store's own sheet. The
/// caller hears nothing back; errors end the flow with one line and are never retried.
/// </summary>
public static class InappReviewsController
{
    private const string _MSG_HEADER = "###inapprew ";

    private static IInAppReviewService? _reviewManager;
    private static ReviewTicket? _playReviewInfo;

    static InappReviewsController() => AppRunState.RegisterReset(static () =>
    {
        _reviewManager = null;
        _playReviewInfo = null;
    });

    public static void Show()
    {
        Log.Info(_MSG_HEADER + "SHOW...");
        _reviewManager ??= PlatformServices.InAppReview;
        Coroutines.StartCoroutine(RequestStep(_reviewManager));
    }

    private static IEnumerator RequestStep(IInAppReviewService reviewManager)
    {
        var request = reviewManager.RequestReviewFlow();
        yield return request;
        if (!request.IsSuccessful || request.Result is null)
        {
            Log.Error(_MSG_HEADER + "ERR " + request.Error);
            yield break;
        }

        _playReviewInfo = request.Result;
        Coroutines.StartCoroutine(LaunchStep(reviewManager, request.Result));
    }

    // The step keeps its own ticket: a second Show in the meantime must not hand it someone else's.
    private static IEnumerator LaunchStep(IInAppReviewService reviewManager, ReviewTicket ticket)
    {
        var launch = reviewManager.LaunchReviewFlow(ticket);
        yield return launch;
        if (ReferenceEquals(_playReviewInfo, ticket))
        {
            _playReviewInfo = null;
        }

        if (!launch.IsSuccessful)
        {
            Log.Error(_MSG_HEADER + "ERR " + launch.Error);
            yield break;
        }

        Log.Info(_MSG_HEADER + "operation isDone:" + launch.IsDone + " isSuccessful:" + launch.IsSuccessful);
        Log.Info(_MSG_HEADER + "Show DONE");
    }
}
