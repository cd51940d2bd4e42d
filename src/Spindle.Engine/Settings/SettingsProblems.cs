using System.Globalization;

namespace Spindle.Engine;

/// <summary>The faults found while validating a settings file, each with the JSON path of its field.</summary>
public sealed class SettingsProblems
{
    /// <summary>The bound of <see cref="Positive"/> and <see cref="NotNegative"/> when a section names none.</summary>
    public const double DefaultMax = 1e9;

    private readonly List<(string Field, string Fault)> _problems = [];

    public IReadOnlyList<(string Field, string Fault)> All => _problems;

    public bool Any => _problems.Count > 0;

    public void Add(string field, string fault) => _problems.Add((field, fault));

    /// <summary>Validates a nested section; a missing section is a fault of its own.</summary>
    public void Section(ISettingsSection? section, string path)
    {
        if (section is null)
        {
            Add(path, "is missing");
            return;
        }

        section.Validate(this, path);
    }

    /// <summary>Every number is bounded: a value past <paramref name="max"/> is a typing slip, not a setting.</summary>
    public void Positive(double value, string field, double max = DefaultMax)
    {
        if (NotFinite(value, field))
        {
            return;
        }

        if (!(value > 0))
        {
            Add(field, string.Create(CultureInfo.InvariantCulture, $"must be a positive number (got {value})"));
        }
        else if (value > max)
        {
            Add(field, string.Create(CultureInfo.InvariantCulture, $"must be at most {max} (got {value})"));
        }
    }

    public void NotNegative(double value, string field, double max = DefaultMax)
    {
        if (NotFinite(value, field))
        {
            return;
        }

        if (!(value >= 0))
        {
            Add(field, string.Create(CultureInfo.InvariantCulture, $"must be zero or more (got {value})"));
        }
        else if (value > max)
        {
            Add(field, string.Create(CultureInfo.InvariantCulture, $"must be at most {max} (got {value})"));
        }
    }

    public void InRange(double value, double min, double max, string field)
    {
        if (NotFinite(value, field))
        {
            return;
        }

        if (!(value >= min && value <= max))
        {
            Add(field, string.Create(CultureInfo.InvariantCulture, $"must be between {min} and {max} (got {value})"));
        }
    }

    /// <summary>An absolute http or https address; empty is allowed when <paramref name="optional"/>.</summary>
    public void HttpUrl(string? value, string field, bool optional = false)
    {
        if (string.IsNullOrEmpty(value))
        {
            if (!optional)
            {
                Add(field, "must be an http or https address (it is empty)");
            }

            return;
        }

        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Add(field, $"must be an http or https address (got '{value}')");
        }
    }

    public void NotEmpty(string? value, string field)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            Add(field, "must not be empty");
        }
    }

    // A number written past what a double holds (1e400) reads as infinity; say so rather than print it.
    private bool NotFinite(double value, string field)
    {
        if (double.IsFinite(value))
        {
            return false;
        }

        Add(field, double.IsNaN(value) ? "is not a number" : "is too large a number");
        return true;
    }
}
