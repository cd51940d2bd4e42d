using Spindle.Kit.Platform;

namespace Spindle.Kit.Consent;

/// <summary>The app's identifier plugin as the bridge reaches it: its Java class and the activity it is handed.</summary>
public sealed class GaidGetterPlugin
{
    public const string PLUGIN_CLASS = "com.qvl.gaidgetterplugin.GaidGetter";

    private GaidGetterPlugin(AndroidJavaClass qvlFacade, AndroidJavaObject currentActivity)
    {
        this.qvlFacade = qvlFacade;
        this.currentActivity = currentActivity;
    }

#pragma warning disable IDE1006 // the kit's names
    public AndroidJavaClass qvlFacade { get; }

    public AndroidJavaObject currentActivity { get; }
#pragma warning restore IDE1006

    /// <summary>Reads the current activity and the plugin class; throws when there is no activity.</summary>
    public static GaidGetterPlugin Create()
    {
        using var player = new AndroidJavaClass(AndroidPlayer.CLASS_NAME);
        var activity = player.GetStatic<AndroidJavaObject>(AndroidPlayer.CURRENT_ACTIVITY)
            ?? throw new InvalidOperationException("No parent activity specified");
        return new GaidGetterPlugin(new AndroidJavaClass(PLUGIN_CLASS), activity);
    }

    public void GetGaid(string objectName) => qvlFacade.CallStatic("GetGaid", currentActivity, objectName);

    public void GetAppSetId(string objectName) => qvlFacade.CallStatic("GetAppSetId", currentActivity, objectName);
}
