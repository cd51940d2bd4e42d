namespace Spindle.Kit.Platform;

/// <summary>One named parameter of an analytics event: a text, a whole number or a floating-point number.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string text)
    {
        Name = name;
        Text = text;
    }

    /// <summary>A whole number: sent as one (an item id 0 is 0, not 0.0).</summary>
    public AnalyticsParameter(string name, long whole)
    {
        Name = name;
        Whole = whole;
        IsWhole = true;
    }

    public AnalyticsParameter(string name, double number)
    {
        Name = name;
        Number = number;
        IsNumber = true;
    }

    public string Name { get; }

    public string? Text { get; }

    /// <summary>The floating-point value, when <see cref="IsNumber"/>.</summary>
    public double Number { get; }

    /// <summary>A floating-point number.</summary>
    public bool IsNumber { get; }

    /// <summary>The whole-number value, when <see cref="IsWhole"/>.</summary>
    public long Whole { get; }

    /// <summary>A whole number.</summary>
    public bool IsWhole { get; }
}
