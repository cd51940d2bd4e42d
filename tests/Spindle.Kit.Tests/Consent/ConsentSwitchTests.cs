/*
 * Builds the consent panel on a headless host, taps its ad and analytics switches where they are
 * drawn, and checks both what each switch shows and what the panel hands to its callback. The
 * theory runs all four on/off pairs; since both switches start on, a false argument means one tap
 * and a true one means none. Word and KnobX read the two visible signs of a switch from its own
 * scene object.
 */
using Spindle.Engine;
using Spindle.Kit.Consent;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Consent;

/// <summary>The consent page's switches read on or off by their word and knob, start on, and answer what they show.</summary>
public sealed class ConsentSwitchTests : HostedTest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Each_switch_shows_its_answer_in_word_and_knob_and_the_confirm_hands_it_on(bool ads, bool analytics)
    {
        var holder = new SceneObject("Consent");
        var panel = GdprPanelBuilder.Build(holder);
        var answers = new List<(bool Ads, bool Analytics)>();
        panel.ShowPanel((a, b) => answers.Add((a, b)));
        Host.Step();

        // Both start on.
        Assert.Equal((ConsentSwitch.ON, ConsentSwitch.ON), (Word(panel._toggleAds!), Word(panel._toggleAnalytics!)));
        Assert.True(KnobX(panel._toggleAds!) > 0);

        // The taps below aim at screen rectangles, so the layout has to be up to date first.
        Canvas.ForceUpdateCanvases();
        if (!ads)
        {
            Host.Tap(panel._toggleAds!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
        }

        if (!analytics)
        {
            Host.Tap(panel._toggleAnalytics!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
        }

        Host.Step();
        Assert.Equal(ads ? ConsentSwitch.ON : ConsentSwitch.OFF, Word(panel._toggleAds!));
        Assert.Equal(analytics ? ConsentSwitch.ON : ConsentSwitch.OFF, Word(panel._toggleAnalytics!));
        Assert.Equal(ads, KnobX(panel._toggleAds!) > 0);
        Assert.Equal(analytics, KnobX(panel._toggleAnalytics!) > 0);

        panel.Accept();
        Assert.Equal([(ads, analytics)], answers);
    }

    private static string Word(Toggle toggle) => toggle.SceneObject.GetComponent<ConsentSwitch>()!.word;

    /// <summary>
    /// The sign of the offset is the state: above zero is on, zero or below is off.
    /// </summary>
    private static float KnobX(Toggle toggle) => toggle.SceneObject.Transform.Find("Knob")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X;
}
