using Microsoft.AspNetCore.WebUtilities;
using Spindle.Server.Hosting;

namespace Spindle.Server.Endpoints;

/// <summary>A game-facing query read in order, with its size checked first.</summary>
internal static class GameQuery
{
    public const int MaxPairs = 64;

    /// <summary>The pairs, or null with <paramref name="fault"/> and <paramref name="status"/> set.</summary>
    public static List<KeyValuePair<string, string>>? Read(HttpContext context, int maxBytes, out int status, out string fault)
    {
        var raw = context.Request.QueryString.Value ?? "";
        if (raw.Length > maxBytes)
        {
            status = StatusCodes.Status414RequestUriTooLong;
            fault = $"query longer than {maxBytes} bytes";
            return null;
        }

        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var pair in new QueryStringEnumerable(raw))
        {
            if (pairs.Count == MaxPairs)
            {
                status = StatusCodes.Status400BadRequest;
                fault = $"more than {MaxPairs} query pairs";
                return null;
            }

            var name = StrictText.DecodeQueryPart(pair.EncodedName.Span);
            var value = StrictText.DecodeQueryPart(pair.EncodedValue.Span);
            if (name is null || value is null)
            {
                status = StatusCodes.Status400BadRequest;
                fault = "a query pair that is not valid UTF-8 text";
                return null;
            }

            if (name.Length == 0)
            {
                status = StatusCodes.Status400BadRequest;
                fault = "a query pair without a name";
                return null;
            }

            pairs.Add(new KeyValuePair<string, string>(name, value));
        }

        status = StatusCodes.Status200OK;
        fault = "";
        return pairs;
    }

    /// <summary>The pairs, or null with the refusal to answer in <paramref name="refusal"/>.</summary>
    public static List<KeyValuePair<string, string>>? ReadOrRefuse(HttpContext context, KitServerOptions options, out IResult? refusal)
    {
        var pairs = Read(context, options.MaxQueryBytes, out var status, out var fault);
        refusal = pairs is null ? Refusal.Refuse(context, status, fault) : null;
        return pairs;
    }

    /// <summary>Faults a missing app (named by <paramref name="appKey"/>) or gaid; an empty gaid is a player who did not allow it.</summary>
    public static void RequireAppAndGaid(string? app, string appKey, string? gaid, ref string? fault)
    {
        if (string.IsNullOrEmpty(app))
        {
            fault ??= $"no \"{appKey}\"";
        }

        if (gaid is null)
        {
            fault ??= "no \"gaid\"";
        }
    }

    /// <summary>The single value of <paramref name="name"/>; null when absent, or with a fault when repeated.</summary>
    public static string? Single(List<KeyValuePair<string, string>> pairs, string name, ref string? fault)
    {
        string? found = null;
        foreach (var (key, value) in pairs)
        {
            if (key == name)
            {
                if (found is not null)
                {
                    fault ??= $"\"{name}\" is given twice";
                }

                found = value;
            }
        }

        return found;
    }
}
