/*
 * Holds the fallback consent texts and joins the partner policy addresses into one block of text.
 * That block is built once, when the class is initialised, and Items wraps it and the three
 * constants in new GdprTextItem objects on each call, so a caller may change the items it receives
 * without touching the shared texts.
 */
namespace Spindle.Kit.Consent;

/// <summary>The consent texts shipped with the app, for when the downloaded ones cannot be used.</summary>
public static class GdprDefaultTexts
{
    public const string MAIN_TEXT =
        "Welcome! With your consent, we will keep improving this game using data about your device: it helps us tune the game's "
        + "mechanics and stability and show you adverts that are more relevant to you. If you change your mind, write to us at "
        + "privacy@spindle-studio.example.";

    public const string ANALYTICS_TEXT = "Google Analytics for Firebase, Facebook Analytics, Spindle Studio";

    public const string ADS_TEXT = "AppLovin MAX, Google AdMob, Meta Audience Network, Unity Ads, ironSource, Vungle, Mintegral, InMobi and Pangle";

    private static readonly string[] _policies =
    [
        "https://spindle-studio.example/privacy",
        "https://www.applovin.com/privacy/",
        "https://policies.google.com/privacy",
        "https://www.facebook.com/about/privacy",
        "https://unity.com/legal/privacy-policy",
        "https://www.is.com/privacy-policy/",
        "https://vungle.com/privacy/",
        "https://www.mintegral.com/en/privacy",
        "https://www.inmobi.com/privacy-policy/",
        "https://www.pangleglobal.com/privacy",
        "https://firebase.google.com/support/privacy",
    ];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below _policies; placed above
    /// it, BuildLinks would loop over a null array and the class would fail to initialise.
    /// </summary>
    public static string LinksToPartners { get; } = BuildLinks();

    /// <summary>A fresh copy of the four default items, in their fixed order.</summary>
    public static GdprTextItem[] Items() =>
    [
        new() { name = "main_text", text = MAIN_TEXT },
        new() { name = "analytics_text", text = ANALYTICS_TEXT },
        new() { name = "ads_text", text = ADS_TEXT },
        new() { name = "links_to_partners", text = LinksToPartners },
    ];

    private static string BuildLinks()
    {
        var text = new System.Text.StringBuilder("Links to our partners' privacy policies:\r\n");
        foreach (var policy in _policies)
        {
            // Two breaks leave an empty line after each address, the last one included, so the
            // closing words stand apart from the list.
            text.Append(policy).Append("\r\n\r\n");
        }

        return text.Append("You can change your choice at any time by writing to us.\r\nThank you for playing!").ToString();
    }
}
