using Spindle.Engine;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>The test network's hold on the frame loop: answers its pending requests as their time comes.</summary>
public sealed class TestAdNetworkDriver : Behaviour
{
    internal TestAdNetwork? Network { get; set; }

    protected override void Update() => Network?.Tick();
}
