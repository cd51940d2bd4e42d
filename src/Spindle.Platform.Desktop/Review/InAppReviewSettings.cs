using System.Text.Json.Serialization;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Review;

/// <summary>The desktop store review's knobs: errors it can be made to answer.</summary>
public sealed record InAppReviewSettings
{
    /// <summary>Answer every ticket request with this error (for example no store, or quota used up).</summary>
    [JsonConverter(typeof(SettingsEnumConverter<ReviewErrorCode>))]
    public ReviewErrorCode ForcedRequestError { get; init; } = ReviewErrorCode.NoError;

    /// <summary>Answer every launch with this error instead of showing the sheet.</summary>
    [JsonConverter(typeof(SettingsEnumConverter<ReviewErrorCode>))]
    public ReviewErrorCode ForcedLaunchError { get; init; } = ReviewErrorCode.NoError;

    public void Validate()
    {
        if (!Enum.IsDefined(ForcedRequestError))
        {
            throw new ArgumentOutOfRangeException(nameof(ForcedRequestError), ForcedRequestError, "Not a review error code.");
        }

        if (!Enum.IsDefined(ForcedLaunchError))
        {
            throw new ArgumentOutOfRangeException(nameof(ForcedLaunchError), ForcedLaunchError, "Not a review error code.");
        }
    }
}
