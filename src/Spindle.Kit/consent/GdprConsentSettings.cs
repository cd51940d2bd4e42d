using Spindle.Engine;

namespace Spindle.Kit.Consent;

/// <summary>The consent store's scene settings. <see cref="Create"/> builds its persistent object with the consent panel under it.</summary>
public sealed record GdprConsentSettings : ISettingsSection
{
    public bool IsLog { get; init; } = true;

    /// <summary>Base address of the maker's consent data; the fixed path is added to it.</summary>
    public string HostQvl { get; init; } = "https://consent.spindle-studio.example";

    /// <summary>Base address of the publisher's consent data, used when the company name holds "morvik".</summary>
    public string HostMorvik { get; init; } = "https://storage.googleapis.com";

    public void Validate(SettingsProblems problems, string path)
    {
        // Plain http to another machine passes here on purpose: the store refuses it at run time with its own line.
        problems.HttpUrl(HostQvl, SettingsFile.Field(path, "hostQvl"));
        problems.HttpUrl(HostMorvik, SettingsFile.Field(path, "hostMorvik"));
    }

    public GDPRConsent Create()
    {
        var obj = new SceneObject(nameof(GDPRConsent));
        obj.SetActive(false);
        var store = obj.AddComponent<GDPRConsent>();
        store.isLog = IsLog;
        store.hostQvl = HostQvl;
        store.hostMorvik = HostMorvik;
        store._panel = GdprPanelBuilder.Build(obj);
        obj.SetActive(true);
        return store;
    }
}
