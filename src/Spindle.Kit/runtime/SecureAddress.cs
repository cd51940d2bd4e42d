using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// The rule for every server address the kit is given: https anywhere, plain http only to this machine's
/// loopback (a test server, a server on the same machine).
/// </summary>
public static class SecureAddress
{
    /// <summary>True when the address may be used; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowed(string? address, out string reason)
    {
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            reason = "is not an absolute address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            reason = "";
            return true;
        }

        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (uri.IsLoopback)
            {
                reason = "";
                return true;
            }

            reason = "uses plain http to a host that is not loopback; it must be https";
            return false;
        }

        reason = "must be https";
        return false;
    }

    /// <summary>The same rule for a settings field, checked at load; empty passes when <paramref name="optional"/>.</summary>
    public static void Check(SettingsProblems problems, string? address, string field, bool optional = true)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (string.IsNullOrEmpty(address))
        {
            if (!optional)
            {
                problems.Add(field, "must be an https address (it is empty)");
            }

            return;
        }

        if (!IsAllowed(address, out var reason))
        {
            problems.Add(field, reason + " (got '" + address + "')");
        }
    }

    /// <summary>Joins a base address and a path, with exactly one slash between them.</summary>
    public static string Join(string baseAddress, string path)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentNullException.ThrowIfNull(path);
        return baseAddress.TrimEnd('/') + "/" + path.TrimStart('/');
    }
}
