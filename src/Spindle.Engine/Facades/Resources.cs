namespace Spindle.Engine;

/// <summary>Data assets by resource path under the assets folder.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : DataAsset => GameEngine.Current.Assets.Load<T>(path);

    public static T[] LoadAll<T>(string path) where T : DataAsset => GameEngine.Current.Assets.LoadAll<T>(path);
}
