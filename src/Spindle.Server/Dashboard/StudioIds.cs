using Spindle.Server.Endpoints;

namespace Spindle.Server.Dashboard;

/// <summary>The id the studio erases or exports: an install id (32 lowercase hex) or else an advertising id.</summary>
internal static class StudioIds
{
    public const int MaxLength = 100;

    public static string? Fault(string? id) =>
        string.IsNullOrWhiteSpace(id) ? "no id was given"
        : id.Length > MaxLength ? $"the id is longer than {MaxLength} characters"
        : id.Any(char.IsControl) ? "the id holds control characters"
        : null;

    public static string KindOf(string id) => InstallIds.IsValid(id) ? "install" : "advertising";
}
