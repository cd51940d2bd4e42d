using Spindle.Kit;

namespace Spindle.Game.Gameplay.Match;

/// <summary>
/// Where a finished match goes outside the match: its score to the stats server and the analytics logger,
/// and an event to the rate-us rule. The composition root hands the rate-us rule over; without it a death
/// asks for no review.
/// </summary>
public sealed class MatchReports(Action<bool, float>? showReviewCheck = null)
{
    /// <summary>The stats server records every finished match as a record entry.</summary>
    public void SubmitScore(MatchEnd end) => StudioKit.SubmitScore(end.score);

    /// <summary>Every death counts towards the rate-us rule, at once.</summary>
    public void CheckReview(MatchEnd end) => showReviewCheck?.Invoke(true, 0f);
}
