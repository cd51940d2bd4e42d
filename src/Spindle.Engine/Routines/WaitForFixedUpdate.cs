namespace Spindle.Engine;

/// <summary>Resumes after the next fixed step. Stateless: use <see cref="Instance"/>.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
