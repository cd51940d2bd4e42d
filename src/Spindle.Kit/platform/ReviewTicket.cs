namespace Spindle.Kit.Platform;

/// <summary>The store's permission for one review sheet; opaque to the app.</summary>
public sealed class ReviewTicket
{
    private int _used;

    public ReviewTicket(long id) => Id = id;

    public long Id { get; }

    /// <summary>Marks the ticket spent; false when it already was.</summary>
    public bool TryUse() => Interlocked.Exchange(ref _used, 1) == 0;
}
