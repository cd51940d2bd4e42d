using Spindle.Engine;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Analytics;

/// <summary>The stats server client's scene settings. <see cref="Create"/> builds its persistent object.</summary>
public sealed record NetworkStatsSenderSettings : ISettingsSection
{
    /// <summary>The stats server's base address, ending in "/games/"; empty: the embedded kit server's, or nowhere.</summary>
    public string Address { get; init; } = "";

    public bool IsLog { get; init; } = true;

    public float Cooldown { get; init; } = 10f;

    public bool IsIgnoreOnCooldown { get; init; }

    public void Validate(SettingsProblems problems, string path)
    {
        var address = SettingsFile.Field(path, "address");
        if (!string.IsNullOrEmpty(Address) && !SecureAddress.IsAllowed(Address, out var reason))
        {
            problems.Add(address, reason + " (got '" + Address + "')");
        }
        else if (!string.IsNullOrEmpty(Address) && !Address.EndsWith("/games/", StringComparison.Ordinal))
        {
            // The client adds the game's own path to it; without the trailing "/games/" every submit goes astray.
            problems.Add(address, "must end in /games/ (got '" + Address + "')");
        }

        problems.InRange(Cooldown, 0, 3600, SettingsFile.Field(path, "cooldown"));
    }

    public NetworkStatsSender Create()
    {
        NetworkStatsSender.DefaultServerAddress = Address;
        var obj = new SceneObject(nameof(NetworkStatsSender));
        obj.SetActive(false);
        var sender = obj.AddComponent<NetworkStatsSender>();
        sender._isLog = IsLog;
        sender._cooldown = Cooldown;
        sender._isIgnoreOnCooldown = IsIgnoreOnCooldown;
        obj.SetActive(true);
        return sender;
    }
}
