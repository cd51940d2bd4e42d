using Spindle.Engine;
using Spindle.Game.Gameplay.Feedback;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Tests.Support;
using Spindle.Testing;
using static Spindle.Game.Tests.Screens.ScreenHarness;

namespace Spindle.Game.Tests.Screens;

/// <summary>What the player gets at the hit: a shake and a flash at once, and the offer only after a beat.</summary>
public sealed class ImpactTests : HostedTest
{
    public ImpactTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    private static CameraShake Shake => Objects.FindFirstObjectOfType<CameraShake>()!;

    private static ScreenCurtain Curtain => Objects.FindFirstObjectOfType<ScreenCurtain>()!;

    [Theory]
    [InlineData(states.STOPPED)]
    [InlineData(states.DEATH)]
    public void The_hit_shakes_and_flashes_at_once_whether_it_stops_for_the_offer_or_ends_the_match(states hit)
    {
        StartGame(Host);
        Controller.Play();
        Host.Step();
        Assert.False(Shake.isShaking);
        Assert.Equal(0f, Curtain.flashAlpha);

        if (hit == states.STOPPED)
        {
            Controller.StopForAds();
        }
        else
        {
            Controller.Death();
        }

        Assert.True(Shake.isShaking);
        Assert.True(Curtain.flashAlpha > 0.5f);
        Host.RunFor(1);
        Assert.False(Shake.isShaking);
        Assert.Equal(0f, Curtain.flashAlpha);
    }

    [Fact]
    public void The_offer_comes_in_after_a_beat_and_takes_no_tap_or_key_before_it()
    {
        TestAds.Install(Host);
        StartGame(Host);
        Controller.Play();
        Controller.StopForAds();
        Host.Step();

        var panel = Find("PanelOneMoreTry");
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.True(Shown(panel));
        Assert.Equal(0f, group.Alpha);

        // A finger still down from steering, or a key, lands on the offer before the player has seen it.
        TapButton(Host, "ButtonNoThanks");
        Host.Input.PressKey(KeyCode.Escape);
        Host.Step();
        Host.Input.ReleaseKey(KeyCode.Escape);
        Host.Step();
        Assert.Equal(states.STOPPED, Controller.state);
        Assert.True(Shown(panel));

        Host.RunUntil(() => panel.GetComponent<OfferEntrance>()!.isIn, 2);
        Assert.Equal(1f, group.Alpha);
        TapButton(Host, "ButtonNoThanks");
        Assert.Equal(states.DEATH, Controller.state);

        // The decline ends a match that has shaken already.
        Assert.False(Shake.isShaking);
        Assert.Equal(0f, Curtain.flashAlpha);
    }
}
