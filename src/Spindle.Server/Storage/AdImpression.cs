namespace Spindle.Server.Storage;

/// <summary>What a paid impression earned (USD) and where: the advert's format, unit and network.</summary>
public sealed record AdImpression(string Format, string Unit, string Network, double Revenue);
