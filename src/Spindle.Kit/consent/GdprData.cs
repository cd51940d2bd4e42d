namespace Spindle.Kit.Consent;

/// <summary>The consent texts document: {"data": [{"name": ..., "text": ...}, ...]}; other members are ignored.</summary>
public sealed class GdprData
{
    public GdprTextItem[]? data;
}
