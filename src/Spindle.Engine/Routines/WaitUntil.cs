namespace Spindle.Engine;

/// <summary>Resumes in the first frame the condition holds. Keep one instance per condition to avoid allocating.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}
