/*
 * Counts the shows and keeps the latest callback until the test answers it with a star count.
 */
using Spindle.Platform.Desktop.Review;

namespace Spindle.Kit.Tests.Engagement;

/// <summary>A review sheet the test closes by hand.</summary>
internal sealed class RecordingReviewSheet : IReviewSheet
{
    private Action<int>? _onClosed;

    public int Shows { get; private set; }

    public bool IsOpen => _onClosed is not null;

    public void Show(Action<int> onClosed)
    {
        Shows++;
        _onClosed = onClosed;
    }

    public void Close(int stars)
    {
        var onClosed = _onClosed ?? throw new InvalidOperationException("No sheet is open.");
        // Cleared before the call, so the callback sees a closed sheet and may open a new one.
        _onClosed = null;
        onClosed(stars);
    }
}
