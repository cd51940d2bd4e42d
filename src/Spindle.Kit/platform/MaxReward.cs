namespace Spindle.Kit.Platform;

/// <summary>The reward a rewarded advert grants once watched to the end.</summary>
public readonly record struct MaxReward(string Label, int Amount);
