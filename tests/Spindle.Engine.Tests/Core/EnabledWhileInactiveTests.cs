/*
 * Flips a behaviour's Enabled flag while its object is inactive and checks through a shared
 * journal which hooks follow. Each test first steps a frame so that Awake, OnEnable and Start are
 * over, deactivates the object, and clears the journal, leaving only later hooks to be compared.
 */
using Spindle.Testing;

namespace Spindle.Engine.Tests.Core;

/// <summary>The enabled flag of a behaviour on an inactive object only takes effect once it is active again.</summary>
public sealed class EnabledWhileInactiveTests : HostedTest
{
    private readonly List<string> _journal = [];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_off_and_on_while_inactive_raises_nothing_until_activated(bool throughParent)
    {
        var parent = new SceneObject("parent");
        var obj = parent.CreateChild("r");
        var recorder = HookRecorder.AddTo(obj, _journal);
        Host.Step();
        // An object can be inactive through its own flag or through its parent's; both routes must
        // behave the same.
        var switched = throughParent ? parent : obj;
        switched.SetActive(false);
        _journal.Clear();

        recorder.Enabled = false;
        recorder.Enabled = true;
        recorder.Enabled = false;
        recorder.Enabled = true;
        Host.Step();
        Assert.Empty(_journal);

        switched.SetActive(true);
        // Four flips collapse into one OnEnable, since only the final value counts on activation.
        Assert.Equal(["r.OnEnable"], _journal);
    }

    [Fact]
    public void Switched_off_while_inactive_it_stays_dormant_when_activated_until_enabled()
    {
        var obj = new SceneObject("r");
        var recorder = HookRecorder.AddTo(obj, _journal);
        Host.Step();
        obj.SetActive(false);
        _journal.Clear();

        recorder.Enabled = false;
        Assert.Empty(_journal);
        obj.SetActive(true);
        Host.Step();
        Assert.Empty(_journal);

        // The object is active by now, so this setter raises OnEnable at once, without a step.
        recorder.Enabled = true;
        Assert.Equal(["r.OnEnable"], _journal);
    }
}
