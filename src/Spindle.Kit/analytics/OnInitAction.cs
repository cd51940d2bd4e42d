namespace Spindle.Kit.Analytics;

/// <summary>A trigger from the scene data: runs <see cref="action"/> when the loaded value of <see cref="key"/> is exactly <see cref="valueCheck"/>.</summary>
[Serializable]
public sealed class OnInitAction
{
    public string key = "";
    public string valueCheck = "";
    public Action? action;
}
