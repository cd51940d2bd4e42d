namespace Spindle.Engine;

/// <summary>Resumes in the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}
