using Spindle.Engine;

namespace Spindle.Kit.Consent;

/// <summary>The consent store's scene settings. <see cref="Create"/> builds its persistent object with the consent panel under it.</summary>
public sealed record GdprConsentSettings : ISettingsSection
{
    public bool IsLog { get; init; } = true;

    /// <summary>Base address of the maker's consent data; the fixed path is added to it. Empty: the store's own.</summary>
    public string HostQvl { get; init; } = "";

    /// <summary>Base address of the publisher's consent data, used when the company name holds "morvik". Empty: the store's own.</summary>
    public string HostMorvik { get; init; } = "";

    public void Validate(SettingsProblems problems, string path)
    {
        // Plain http to another machine passes here on purpose: the store refuses it at run time with its own line.
        problems.HttpUrl(HostQvl, SettingsFile.Field(path, "hostQvl"), optional: true);
        problems.HttpUrl(HostMorvik, SettingsFile.Field(path, "hostMorvik"), optional: true);
    }

    public GDPRConsent Create()
    {
        var obj = new SceneObject(nameof(GDPRConsent));
        obj.SetActive(false);
        var store = obj.AddComponent<GDPRConsent>();
        store.isLog = IsLog;
        if (HostQvl.Length > 0)
        {
            store.hostQvl = HostQvl;
        }

        if (HostMorvik.Length > 0)
        {
            store.hostMorvik = HostMorvik;
        }
        store._panel = GdprPanelBuilder.Build(obj);
        obj.SetActive(true);
        return store;
    }
}
