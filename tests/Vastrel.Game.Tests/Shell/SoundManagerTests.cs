/*
 * Checks the sound player on a headless host with sound files of known length. Effects share three
 * channels: an idle one is taken first, otherwise a playing one is cut off. Music has a source of
 * its own and changes at once or by fading. Time moves only as the tests advance the host, so play
 * positions and volumes can be worked out from the clip lengths and the speed of the fade.
 */
using Vastrel.Engine.Audio;
using Vastrel.Engine.Headless;
using Vastrel.Engine.UI;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Tests.Shell;

public sealed class SoundManagerTests : ShellTestBase
{
    public SoundManagerTests()
    {
        // The second argument is the length in seconds, and the tests count on it: after 1.2 s the
        // 1 s sol is over while the 2 s open stands at 60 %.
        WriteWav("Sounds/result", 4f);
        WriteWav("Sounds/open", 2f);
        WriteWav("Sounds/sol", 1f);
        WriteWav("Sounds/chak", 1f);
        WriteWav("Sounds/button", 0.2f);
        WriteWav("Music/village_bgm", 10f);
        WriteWav("Music/arena", 10f);
    }

    /// <summary>
    /// Kept out of the constructor so that a test can shut down and start a second player over the
    /// same stored settings.
    /// </summary>
    SoundManager StartPlayer()
    {
        StartHost();
        return SoundManager.Create(Host);
    }

    /// <summary>
    /// The clip names in channel order, with null for a channel that has no clip.
    /// </summary>
    static string?[] ClipsOf(SoundManager sm) => sm.SFXsource.Select(s => s.Clip?.Name).ToArray();

    /// <summary>
    /// In the first row sol is nearest its end, so channel 2 goes. When sol loops, open at 1/4
    /// beats result at 1/8. Equal fractions give the first channel, and so does a row where all
    /// three loop.
    /// </summary>
    [Theory]
    // Played fractions after 0.5 s: result 1/8, open 1/4, sol 1/2.
    [InlineData(new[] { "result", "open", "sol" }, new[] { false, false, false }, 2)]
    [InlineData(new[] { "result", "open", "sol" }, new[] { false, false, true }, 1)]
    [InlineData(new[] { "result", "open", "sol" }, new[] { true, false, true }, 1)]
    [InlineData(new[] { "open", "open", "open" }, new[] { false, false, false }, 0)]
    [InlineData(new[] { "result", "open", "sol" }, new[] { true, true, true }, 0)]
    public void A_fourth_effect_cuts_off_the_non_looping_channel_nearest_its_end(string[] playing, bool[] loops, int reused)
    {
        var sm = StartPlayer();
        for (int i = 0; i < 3; i++) sm.PlaySFX(playing[i], loops[i], 1f);
        Host.Advance(0.5);
        // The three channels must be busy here, or the fourth effect would simply take an idle
        // one.
        Assert.All(sm.SFXsource, s => Assert.True(s.IsPlaying));

        sm.PlaySFX("chak", false, 1f);

        var expected = playing.Select((name, i) => i == reused ? "chak" : name).ToArray();
        Assert.Equal(expected, ClipsOf(sm));
        // No time has passed since the call, so the reused channel must stand at the very start of
        // its new clip.
        Assert.Equal(0f, sm.SFXsource[reused].PlayPosition);
        Assert.All(sm.SFXsource, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void Effects_take_an_idle_channel_first_and_stop_by_name()
    {
        var sm = StartPlayer();
        sm.PlaySFX("result");
        sm.PlaySFX("sol");
        sm.PlaySFX("open");
        Host.Advance(1.2);                       // "sol" on channel 1 has ended
        sm.PlaySFX("chak");
        Assert.Equal(new[] { "result", "chak", "open" }, ClipsOf(sm));

        // An unknown name must leave the channels as they are, and not cut one off for nothing.
        sm.PlaySFX("nothing_by_this_name");
        Assert.Equal(new[] { "result", "chak", "open" }, ClipsOf(sm));

        // At this point result is at 30 %, chak at 0 % and open at 60 %, so open is the one
        // replaced.
        sm.PlaySFX("open");                      // all busy: the "open" at 60 % restarts
        Assert.Equal(0f, sm.SFXsource[2].PlayPosition);
        // Frees channel 0, so the next open starts there although another open is playing on
        // channel 2. That gives the two equal names needed for the stop below.
        sm.StopSFXByName("result");
        sm.PlaySFX("open");
        Assert.Equal(new[] { "open", "chak", "open" }, ClipsOf(sm));
        sm.StopSFXByName("open");                // only the first channel with that clip
        Assert.Equal(new[] { false, true, true }, sm.SFXsource.Select(s => s.IsPlaying).ToArray());
    }

    [Fact]
    public void Changing_to_the_music_already_on_neither_restarts_nor_fades_it()
    {
        var sm = StartPlayer();
        sm.ChangeBGM("village_bgm", false, null);
        Host.Advance(1);
        var before = sm.BGMsource!.PlayPosition;

        // Asks for a smooth change to the same track, then for a track that does not exist;
        // neither may disturb the music.
        sm.ChangeBGM("village_bgm", true, null);
        sm.ChangeBGM("no_such_track", false, null);
        Host.Advance(0.5);

        Assert.False(sm.isChanging);
        Assert.Equal("village_bgm", sm.BGMsource.Clip!.Name);
        Assert.True(sm.BGMsource.PlayPosition > before);
        // Full volume half a second later shows that no fade was begun.
        Assert.Equal(1f, sm.BGMsource.Volume);
    }

    [Fact]
    public void A_smooth_change_fades_the_old_track_out_and_starts_the_new_one_at_the_stored_volume()
    {
        var sm = StartPlayer();
        sm.changeBGMVolume(0.8f);
        sm.ChangingSpeed = 2f;                   // half a second of fade
        sm.ChangeBGM("village_bgm", false, null);
        Host.Advance(1);

        sm.ChangeBGM("arena", true, null);
        Host.Advance(0.25);
        Assert.True(sm.isChanging);
        Assert.Equal("village_bgm", sm.BGMsource!.Clip!.Name);
        // Half of the half-second fade is over, so the volume should be near 0.8 × 0.5 = 0.4; the
        // range leaves room for the frame steps.
        Assert.InRange(sm.BGMsource.Volume, 0.3f, 0.5f);

        Host.Advance(0.35);
        Assert.False(sm.isChanging);
        Assert.Equal("arena", sm.BGMsource.Clip!.Name);
        Assert.True(sm.BGMsource.IsPlaying);
        Assert.Equal(0.8f, sm.BGMsource.Volume);
        // 0.6 s have passed since the change and the fade took about 0.5 s, so the new track can
        // have played for about 0.1 s at most.
        Assert.InRange(sm.BGMsource.PlayPosition, 0f, 0.1f);

        // Back to the arena's own track while fading away from it: the fade is called off.
        sm.ChangeBGM("village_bgm", true, null);
        Host.Advance(0.25);
        sm.ChangeBGM("arena", true, null);
        // Longer than the whole fade, so one that had not been called off would have changed the
        // track by now.
        Host.Advance(1);
        Assert.False(sm.isChanging);
        Assert.Equal("arena", sm.BGMsource.Clip!.Name);
        Assert.Equal(0.8f, sm.BGMsource.Volume);
    }

    [Fact]
    public void Stored_volumes_apply_to_every_channel_made_after_a_restart()
    {
        var sm = StartPlayer();
        Assert.All(sm.SFXsource.Append(sm.BGMsource!), s => Assert.Equal(1f, s.Volume));
        // Zero differs from the starting volume of 1, so finding it after the restart proves that
        // it was read back.
        sm.changeBGMVolume(0f);
        sm.changeSFXVolume(0f);
        Assert.All(sm.SFXsource.Append(sm.BGMsource!), s => Assert.Equal(0f, s.Volume));
        ShutDown();

        var again = StartPlayer();
        // A new object, so its volumes come from the stored settings and not from the first
        // player's memory.
        Assert.NotSame(sm, again);
        Assert.Equal(AudioChannel.Music, again.BGMsource!.Channel);
        Assert.True(again.BGMsource.Loop);
        Assert.Equal(3, again.SFXsource.Count);
        Assert.All(again.SFXsource.Append(again.BGMsource), s => Assert.Equal(0f, s.Volume));
    }

    [Fact]
    public void Music_stops_resumes_from_the_start_and_changes_pitch()
    {
        var sm = StartPlayer();
        sm.ChangeBGM("arena", false, null);
        Host.Advance(1);
        sm.StopBGM();
        Assert.False(sm.BGMsource!.IsPlaying);
        sm.ResumeBGM();
        Assert.True(sm.BGMsource.IsPlaying);
        // Resuming plays from the beginning, not from the second at which the music was stopped.
        Assert.Equal(0f, sm.BGMsource.PlayPosition);

        sm.SetPitch(1.5f);
        Assert.Equal(1.5f, sm.BGMsource.Pitch);
        Assert.Contains(sm.GetRandomBGMName(), new[] { "village_bgm", "arena" });
        // Headless, the player returns as many samples as were asked for, all zero, even while
        // music is playing.
        Assert.Equal(new float[64], sm.GetAudioSample(64, FFTWindow.Blackman));
    }

    [Fact]
    public void One_player_survives_scene_changes_and_clicks_every_button()
    {
        var sm = StartPlayer();
        Assert.Same(sm, SoundManager.Create(Host));
        // A second player destroys itself as soon as it is added and leaves the shared instance
        // alone.
        var second = Canvas.CreateChild("Another").AddComponent<SoundManager>();
        Assert.True(second.IsDestroyed);
        Assert.Same(sm, SoundManager.sm);

        sm.ChangeBGM("arena", false, null);
        // The button belongs to a scene loaded after the player was made, so the click sound must
        // reach buttons that did not exist at its start.
        Host.Scenes.Register("Other", s => s.CreateRoot("Canvas").AddComponent<Button>());
        Host.Scenes.LoadScene("Other");
        Host.Frames(2);
        Assert.Same(sm, SoundManager.sm);
        Assert.False(sm.IsDestroyed);
        Assert.True(sm.BGMsource!.IsPlaying);

        Host.Scenes.ActiveScene!.FindComponent<Button>()!.Click();
        Assert.Contains(sm.SFXsource, s => s.IsPlaying && s.Clip!.Name == SoundManager.ButtonEffect);
    }
}
