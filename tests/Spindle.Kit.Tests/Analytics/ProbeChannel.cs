/*
 * Lets tests watch the queueing and consent logic of the base analytics service without a real
 * backend: readiness is a plain field, and sends are recorded in a list.
 */
using Spindle.Engine;
using Spindle.Kit.Analytics;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>A channel whose readiness the test switches, recording each send with its frame.</summary>
public sealed class ProbeChannel : GdprDependAnalyticsService<ProbeChannel, string>
{
    public bool isReady;

    public int initializations;

    public List<(string Name, string Parameters, long Frame)> Sent { get; } = [];

    /// <summary>
    /// Makes the channel wait for the consent answer, by clearing the inherited flag that ignores
    /// it.
    /// </summary>
    public void HonourConsent() => isIgnoreConsent = false;

    protected override void Awake()
    {
        // Set before base.Awake so that the base start-up already sees the name.
        _name = "probe";
        base.Awake();
    }

    protected override void OnInitialization() => initializations++;

    protected override bool CheckConditions() => isReady;

    protected override void SendEvent(string name, string parameters) => Sent.Add((name, parameters, Time.FrameCount));

    /// <summary>
    /// Parameters are stored as they are and read back unchanged, so an event kept across runs can
    /// be compared as plain text.
    /// </summary>
    protected override string? SaveParameters(string parameters) => parameters;

    protected override bool TryLoadParameters(string saved, out string parameters)
    {
        parameters = saved;
        return true;
    }
}
