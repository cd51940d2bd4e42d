namespace Spindle.Kit.Platform;

/// <summary>The revenue record of one paid impression.</summary>
public sealed record MaxAdInfo(
    string NetworkName,
    string AdUnitIdentifier,
    string AdFormat,
    double Revenue,
    string RevenuePrecision,
    string NetworkPlacement,
    string Placement,
    string CreativeIdentifier);
