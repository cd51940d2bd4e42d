
namespace Spindle.Desktop.Tests;

/// <summary>A theory that needs a tunnel interface of its own; skipped, with the reason, where the machine cannot make one.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TunnelTheoryAttribute : TheoryAttribute
{
    public TunnelTheoryAttribute()
    {
        if (VpnNamespace.Unavailable() is { } reason)
        {
            Skip = "No tunnel interface can be made here: " + reason;
        }
    }
}
