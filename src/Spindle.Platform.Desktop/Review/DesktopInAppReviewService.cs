using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Review;

/// <summary>
/// The store's in-app review on the desktop: a ticket per request, answered a frame later through the
/// main-thread queue (as the store's callbacks arrive), and a sheet with five stars and a dismiss for each launch. As on a real store, the app never learns the
/// stars; <see cref="LastStars"/> is for the desktop's own checks.
/// </summary>
public sealed class DesktopInAppReviewService : IInAppReviewService
{
    private readonly InAppReviewSettings _settings;
    private readonly IReviewSheet _sheet;
    private readonly MainThreadQueue _mainThread;
    private readonly Lock _lock = new();
    private readonly HashSet<ReviewTicket> _issued = new(ReferenceEqualityComparer.Instance);
    private long _nextTicket;

    public DesktopInAppReviewService(InAppReviewSettings settings, IReviewSheet sheet, MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(mainThread);
        settings.Validate();
        _settings = settings;
        _sheet = sheet;
        _mainThread = mainThread;
    }

    /// <summary>Stars of the last closed sheet (0: dismissed); null before any.</summary>
    public int? LastStars { get; private set; }

    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewTicket>();
        var error = _settings.ForcedRequestError;
        _mainThread.Enqueue(() =>
        {
            if (error != ReviewErrorCode.NoError)
            {
                operation.TryFail(error);
                return;
            }

            var ticket = new ReviewTicket(Interlocked.Increment(ref _nextTicket));
            lock (_lock)
            {
                _issued.Add(ticket);
            }

            operation.TrySucceed(ticket);
        });
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewTicket ticket)
    {
        var operation = new ReviewOperation<bool>();
        if (_settings.ForcedLaunchError != ReviewErrorCode.NoError)
        {
            var error = _settings.ForcedLaunchError;
            _mainThread.Enqueue(() => operation.TryFail(error));
            return operation;
        }

        bool isValid;
        lock (_lock)
        {
            // A ticket is good for one sheet, and only one this store handed out.
            isValid = ticket is not null && _issued.Remove(ticket) && ticket.TryUse();
        }

        if (!isValid)
        {
            _mainThread.Enqueue(() => operation.TryFail(ReviewErrorCode.InvalidRequest));
            return operation;
        }

        _sheet.Show(stars =>
        {
            LastStars = stars;
            operation.TrySucceed(true);
        });
        return operation;
    }
}
