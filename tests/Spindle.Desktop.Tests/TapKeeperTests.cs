using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Engine.Raylib.Scripting;

namespace Spindle.Desktop.Tests;

/// <summary>How the window's input source turns what it saw between two samples into the button state of a frame.</summary>
public sealed class TapKeeperTests
{
    /// <summary>
    /// Each sample as "D" (down now) or "u" (up now), with "+" when a press came since the last sample; the
    /// expected states as 1 (down) and 0 (up).
    /// </summary>
    [Theory]
    [InlineData("u u+ u u", "0100")]          // a click inside one frame: down for a frame, then up
    [InlineData("u D+ D u", "0110")]          // an ordinary click over frames
    [InlineData("u u+ u+ u u", "01010")]      // two quick clicks, each kept
    [InlineData("u u+ u+ u+ u u", "010100")]  // three: the third came while the second was owed and is lost
    [InlineData("u u+ D+ D u", "01010")]      // a kept click, then a press held: up for one frame between
    [InlineData("D+ D u+ u", "1100")]         // released and tapped again inside one frame while down: the tap is lost, the release shows
    [InlineData("u u u", "000")]
    public void A_press_and_release_between_two_samples_still_shows_as_a_click(string samples, string expected)
    {
        var keeper = default(TapKeeper);
        var shown = "";
        foreach (var sample in samples.Split(' '))
        {
            shown += keeper.Next(sample[0] == 'D', sample.EndsWith('+')) ? '1' : '0';
        }

        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData("Space@6", KeyCode.Space, 6, 1)]
    [InlineData("rightarrow@40+10", KeyCode.RightArrow, 40, 10)]
    public void Scripted_keys_name_their_frame_and_how_long_they_are_held(string text, KeyCode key, long frame, int held)
    {
        Assert.True(ScriptedKey.TryParse(text, out var parsed));
        Assert.Equal(new ScriptedKey(key, frame, held), parsed);
        Assert.Equal(frame + held, parsed.ReleaseFrame);
    }

    [Theory]
    [InlineData("Space@6+0")]
    [InlineData("Space@6+")]
    [InlineData("Space@+3")]
    [InlineData("Space@-1")]
    [InlineData("Nope@3")]
    public void Malformed_scripted_keys_are_refused(string text) => Assert.False(ScriptedKey.TryParse(text, out _));
}
