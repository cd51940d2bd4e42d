namespace Spindle.Kit.Consent;

/// <summary>One named consent text of the downloaded document.</summary>
public sealed class GdprTextItem
{
    public string name = "";
    public string text = "";
}
