namespace Spindle.Engine;

/// <summary>Resumes after the frame has rendered. Stateless: use <see cref="Instance"/>.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
