namespace Spindle.Kit.Platform;

/// <summary>One named parameter of an analytics event: a text or a number.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public AnalyticsParameter(string name, double number)
    {
        Name = name;
        Number = number;
        IsNumber = true;
    }

    public string Name { get; }

    public string? Text { get; }

    public double Number { get; }

    public bool IsNumber { get; }
}
