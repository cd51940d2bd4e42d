namespace Spindle.Kit.Runtime;

/// <summary>How far a download has come; <see cref="TotalBytesToReceive"/> is -1 when the server did not say.</summary>
public readonly record struct FileDownloadProgress(long BytesReceived, long TotalBytesToReceive)
{
    /// <summary>0 to 100; 0 while the total is unknown.</summary>
    public int ProgressPercentage => TotalBytesToReceive > 0 ? (int)(BytesReceived * 100 / TotalBytesToReceive) : 0;
}
