/*
 * Replaces the host's URL opener with one that throws, presses the menu's privacy button and
 * checks the fallback: the address appears as text, the exception's message is logged as an error,
 * and the text goes away when its time is up.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Screens;
using Spindle.Testing;

namespace Spindle.Game.Tests.Screens;

/// <summary>The menu's privacy link when the system has no browser to open it with.</summary>
public sealed class PrivacyLinkTests : HostedTest
{
    public PrivacyLinkTests()
        : base(new HeadlessHostOptions { Configure = (_, options) => options with { UrlOpener = new NoBrowser() } })
    {
    }

    [Fact]
    public void Without_a_browser_the_menu_shows_the_address_for_a_while_instead_of_failing_silently()
    {
        ScreenHarness.StartGame(Host);
        // The message starts inactive, so it is taken from the button's own field instead of being
        // looked up as a live object.
        var message = Objects.FindObjectsOfTypeAll<UrlOpenButton>()[0]._failureText!;
        Assert.False(message.SceneObject.ActiveInHierarchy);

        ScreenHarness.TapButton(Host, "ButtonPrivacy");

        Assert.True(message.SceneObject.ActiveInHierarchy, "nothing on screen says the page did not open");
        Assert.Equal(UrlOpenButton.NO_BROWSER + SceneSetup.GameTuning.Default.PrivacyUrl, message.Value);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no browser here", StringComparison.Ordinal));

        // The extra 0.2 seconds carries the run past the frame on which the message's time ends.
        Host.RunFor(UrlOpenButton.MESSAGE_SECONDS + 0.2);
        Assert.False(message.SceneObject.ActiveInHierarchy);
    }

    private sealed class NoBrowser : IUrlOpener
    {
        public void Open(string url) => throw new ArgumentException("no browser here");
    }
}
