using Spindle.Engine;

namespace Spindle.Kit.Platform;

/// <summary>
/// An operation of the review service: done once, with a result or an error code, and never changed
/// after. The service completes it; a routine yields it to wait frame by frame.
/// </summary>
public sealed class ReviewOperation<T> : IYieldInstruction
{
    private int _completed;
    private volatile bool _isDone;
    private T? _result;
    private ReviewErrorCode _error;

    public bool IsDone => _isDone;

    public bool IsSuccessful => _isDone && _error == ReviewErrorCode.NoError;

    public ReviewErrorCode Error => _isDone ? _error : ReviewErrorCode.NoError;

    public T? Result => _isDone ? _result : default;

    bool IYieldInstruction.KeepWaiting => !_isDone;

    /// <summary>Completes with a result; false when the operation was already done.</summary>
    public bool TrySucceed(T result)
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return false;
        }

        _result = result;
        _error = ReviewErrorCode.NoError;
        _isDone = true;
        return true;
    }

    /// <summary>Completes with an error; false when the operation was already done.</summary>
    public bool TryFail(ReviewErrorCode error)
    {
        ArgumentOutOfRangeException.ThrowIfEqual(error, ReviewErrorCode.NoError);
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return false;
        }

        _error = error;
        _isDone = true;
        return true;
    }
}
