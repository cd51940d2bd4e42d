using Spindle.Engine;
using Spindle.Kit.Runtime;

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
        // Checked at load by the rule the store applies again before each download.
        SecureAddress.Check(problems, HostQvl, SettingsFile.Field(path, "hostQvl"));
        SecureAddress.Check(problems, HostMorvik, SettingsFile.Field(path, "hostMorvik"));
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
