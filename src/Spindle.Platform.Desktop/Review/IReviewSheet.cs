
namespace Spindle.Platform.Desktop.Review;

/// <summary>The store's review sheet as the player sees it; main thread only.</summary>
public interface IReviewSheet
{
    /// <summary>Shows the sheet; <paramref name="onClosed"/> gets the stars chosen (1 to 5), or 0 when dismissed.</summary>
    void Show(Action<int> onClosed);
}
