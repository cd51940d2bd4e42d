/*
 * Checks which clips the game sends to its audio output, using a recorder in place of a real
 * device. Two tests let the autoplay bot play a match until the runner dies, then compare the
 * recorded clips with the score, the star balance and the mute state. The others press buttons in
 * the real scene. One-shot sounds are gathered in Played in the order they were heard, while music
 * is tracked apart through Loop and LoopsStarted. Mute is kept in Prefs, so it can be set before
 * the scene loads and outlasts a restart.
 */
using Spindle.Engine;
using Spindle.Game.Autoplay;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Skins;
using Spindle.Game.Gameplay.Sounds;
using Spindle.Game.SceneSetup;
using Spindle.Game.Tests.Screens;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests.Sounds;

/// <summary>What a player hears through the audio seam while a match is played by the autoplay bot, and the mute switch.</summary>
public sealed class GameSoundTests : IDisposable
{
    // Stars from the first obstacle on, so a short match meets some.
    private static readonly GameTuning s_starry = GameTuning.Default with { StarMinObstacles = 0, StarSpawnRate = 1f };

    private readonly RecordingAudioOutput _audio = new();
    private readonly AutoplayBot _bot = new();
    private readonly HeadlessHost _host;

    public GameSoundTests()
    {
        // The recorder is handed over through the engine options, so it is in place before any
        // scene can make a sound.
        _host = new HeadlessHost(new HeadlessHostOptions
        {
            AssetsFolder = RepoPaths.Assets,
            Configure = (_, options) => options with { Audio = _audio },
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_played_match_sounds_its_points_stars_and_death_over_the_music()
    {
        PlayMatchToDeath();

        Assert.Equal([GameSoundClips.MUSIC], _audio.LoopsStarted);
        Assert.Equal(GameSoundClips.MUSIC, _audio.Loop);
        Assert.True(_audio.LoopUpdates > 0);
        // The match may run past 5 points before the runner dies, so the count is compared with
        // the final score: one sound for each point.
        Assert.Equal(ScoreHandler.instance!.score, _audio.Played.Count(n => n == GameSoundClips.POINT));
        // The balance started empty and nothing was bought, so it equals the number of stars
        // collected in this match.
        Assert.Equal(Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS), _audio.Played.Count(n => n == GameSoundClips.STAR));
        Assert.Equal(GameSoundClips.DEATH, _audio.Played[^1]);
        Assert.Single(_audio.Played, GameSoundClips.DEATH);
    }

    [Fact]
    public void Muted_by_the_stored_switch_a_match_plays_nothing_music_included()
    {
        // Stored before the scene loads, so the music must not start even once; muting afterwards
        // would leave an entry in LoopsStarted.
        Prefs.SetInt(GameSoundPlayer.KEY_MUTED, 1);

        PlayMatchToDeath();

        Assert.Empty(_audio.Played);
        Assert.Empty(_audio.LoopsStarted);
        Assert.True(Audio.Muted);
    }

    [Fact]
    public void The_menu_switch_mutes_at_once_and_stays_muted_in_the_next_run()
    {
        ScreenHarness.StartGame(_host);
        var toggle = ScreenHarness.Find(MuteSwitch.NAME).GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.Equal(GameSoundClips.MUSIC, _audio.Loop);

        TapMuteSwitch();

        Assert.True(toggle.IsOn);
        Assert.Null(_audio.Loop);
        // The tap that mutes is itself silent, because the switch takes effect before a click
        // could be heard.
        Assert.Empty(_audio.Played);

        _host.Restart();
        ScreenHarness.StartGame(_host);
        Assert.True(Audio.Muted);
        Assert.True(ScreenHarness.Find(MuteSwitch.NAME).GetComponent<Toggle>()!.IsOn);

        TapMuteSwitch();
        Assert.Equal(GameSoundClips.MUSIC, _audio.Loop);
        // The same recorder serves both runs, so this one click comes from the tap that unmuted;
        // the muting tap left none.
        Assert.Equal([GameSoundClips.BUTTON], _audio.Played);
        Assert.Equal(0, Prefs.GetInt(GameSoundPlayer.KEY_MUTED));
    }

    [Fact]
    public void Buttons_tick_a_purchase_chimes_and_the_offer_has_its_own_sound()
    {
        // Far more stars than skin 1 costs, so the purchase below cannot be refused.
        Prefs.SetInt(ScoreHandler.KEY_SPECIALPOINTS, 10_000);
        ScreenHarness.StartGame(_host);
        ScreenHarness.TapButton(_host, "ButtonSkins");
        Assert.Equal([GameSoundClips.BUTTON], _audio.Played);

        Assert.True(SkinsController.instance!.UnlockSkin(1));
        Assert.Equal([GameSoundClips.BUTTON, GameSoundClips.PURCHASE], _audio.Played);

        GameplayController.instance!.Play();
        GameplayController.instance!.StopForAds();
        // The hit sounds at once; the offer's sound comes with its panel, after the beat.
        Assert.Equal(GameSoundClips.DEATH, _audio.Played[^1]);
        Assert.DoesNotContain(GameSoundClips.OFFER, _audio.Played);
        _host.RunFor(0.3);
        Assert.DoesNotContain(GameSoundClips.OFFER, _audio.Played);
        // This brings the wait to 0.3 + 0.7 = 1 second, so the offer must sound somewhere after
        // 0.3 and by 1 second.
        _host.RunFor(0.7);
        Assert.Equal(GameSoundClips.OFFER, _audio.Played[^1]);
        Assert.Single(_audio.Played, GameSoundClips.OFFER);

        // Turning the offer down ends the match without a second crash.
        ScreenHarness.TapButton(_host, "ButtonNoThanks");
        Assert.Equal(states.DEATH, GameplayController.instance!.state);
        Assert.Single(_audio.Played, GameSoundClips.DEATH);
    }

    private void TapMuteSwitch()
    {
        // Brings the layout up to date first, because the tap aims at the switch's centre on
        // screen.
        Canvas.ForceUpdateCanvases();
        _host.Tap(ScreenHarness.Centre(ScreenHarness.Find(MuteSwitch.NAME)));
    }

    /// <summary>
    /// Plays one match from loading the scene to the runner's death. The bot steers until there are
    /// at least 5 points and 2 stars, so that both sounds have something to be counted against.
    /// </summary>
    private void PlayMatchToDeath()
    {
        // The bot becomes the input source before the scene loads, so it is there from the first
        // frame of play.
        _host.Engine.InputSource = _bot;
        GameScene.Register(s_starry);
        Scenes.LoadScene(GameScene.NAME);
        _host.Step(2);
        GameplayController.instance!.Play();
        // The last argument caps the wait, so a match that never gets there cannot run on without
        // end.
        _host.RunUntil(() => ScoreHandler.instance!.score >= 5 && Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS) >= 2, 90);

        // Hands off: the runner meets the next obstacle.
        _bot.Steering = false;
        _host.RunUntil(() => GameplayController.instance!.state == states.DEATH, 30);
        _host.Step(2);
    }
}
