namespace Spindle.Kit.Runtime;

/// <summary>How a download ended: with the file in place, cancelled, or with the error that stopped it.</summary>
public sealed record FileDownloadCompletion(bool Cancelled, Exception? Error)
{
    public bool IsSuccess => !Cancelled && Error is null;
}
