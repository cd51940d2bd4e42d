using Spindle.Engine;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Engagement;

/// <summary>The VPN gate's scene settings. <see cref="Create"/> builds its persistent object.</summary>
public sealed record VpnCheckerSettings : ISettingsSection
{
    /// <summary>Off: no gate in this run (and no VPN link in the initializer chain).</summary>
    public bool IsEnabled { get; init; } = true;

    public bool IsLog { get; init; } = true;

    /// <summary>Base address of the check server; the request path is added to it. Empty: the gate's own.</summary>
    public string Address { get; init; } = "";

    public void Validate(SettingsProblems problems, string path) => SecureAddress.Check(problems, Address, SettingsFile.Field(path, "address"));

    public VpnCheckerController Create()
    {
        var obj = new SceneObject(nameof(VpnCheckerController));
        obj.SetActive(false);
        var gate = obj.AddComponent<VpnCheckerController>();
        gate.isLog = IsLog;
        if (Address.Length > 0)
        {
            gate.checkServerAddress = Address;
        }
        obj.SetActive(true);
        return gate;
    }
}
