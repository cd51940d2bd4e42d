namespace Spindle.Kit.Analytics;

/// <summary>A default remote value set in the scene data.</summary>
[Serializable]
public sealed class FirebaseRemoteDefaultData
{
    public string key = "";
    public string value = "";
}
