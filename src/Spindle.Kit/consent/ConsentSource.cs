namespace Spindle.Kit.Consent;

/// <summary>Where a consent answer came from.</summary>
public enum ConsentSource
{
    /// <summary>No answer yet.</summary>
    none = 0,

    /// <summary>Kept from an earlier run.</summary>
    stored = 1,

    /// <summary>Given on the consent panel in this run.</summary>
    asked = 2,

    /// <summary>The ad network said the rules do not apply; yes to both, not stored.</summary>
    notApplicable = 3,

    /// <summary>The ad network could not tell whether the rules apply; yes to both, not stored.</summary>
    unknownState = 4,
}
