/*
 * Follows a volume from its setting or slider to the level heard and the value stored. The first
 * two tests call `SoundSettings` and the manager on a bare `SoundScene`; the last boots the menu
 * and drags the real slider with mouse input. Volumes are stored as whole percentages and applied
 * as shares from 0 to 1, multiplied into each sound's own level.
 */
using Zintero.Game.Presentation;
using Zintero.Game.Tests.Online;

namespace Zintero.Game.Tests.Presentation;

/// <summary>The sound and music volumes: heard at once, saved, and under the sound switch.</summary>
public class VolumeTests
{
    [Fact]
    public void The_volume_sliders_apply_at_once_to_effects_and_to_music_already_playing_and_are_saved()
    {
        var scene = new SoundScene();
        scene.Music.Play();

        SoundSettings.SetMusicVolume(25);
        SoundSettings.SetSoundVolume(40);
        scene.Manager.PlayBadMarblesFallingSound();

        // The music's own level of 0.5 at 25 % gives 0.125, and the effect's 0.6 at 40 % gives
        // 0.24.
        Assert.Equal(0.5f * 0.25f, scene.Host.Audio.VolumeOf(scene.Music)!.Value, 3);
        Assert.Equal(0.6f * 0.4f, scene.Host.Audio.PlayedClips[^1].Volume, 3);
        Assert.Equal((40, 25), (scene.Host.Engine.Store.GetInt(SoundSettings.SoundVolumeKey), scene.Host.Engine.Store.GetInt(SoundSettings.MusicVolumeKey)));
    }

    [Fact]
    public void Off_silences_whatever_the_sliders_say_and_on_brings_back_their_volumes()
    {
        var scene = new SoundScene();
        scene.Music.Play();
        SoundSettings.SetSoundVolume(80);
        scene.Manager.TurnAudioOff();
        // A frame passes after each switch before the music's paused state is read.
        scene.Host.Step();
        scene.Manager.PlayGameWonSound();
        Assert.Empty(scene.Effects());
        Assert.True(scene.Music.isPaused);

        scene.Manager.TurnAudioOn();
        scene.Host.Step();
        scene.Manager.PlayGameWonSound();
        // The 80 % set before the switch-off must survive it, so the effect returns at 0.8.
        Assert.Equal(0.8f, scene.Host.Audio.PlayedClips[^1].Volume, 3);
        Assert.False(scene.Music.isPaused);
    }

    [Fact]
    public void The_options_sliders_show_the_saved_volumes_are_heard_while_dragged_and_kept_once_let_go()
    {
        // Stored before the menu boots, so the slider has to pick up 30 from the store.
        var menu = MenuHost.Boot("Marble", before: h => h.Engine.Store.SetInt(SoundSettings.MusicVolumeKey, 30));
        menu.Settle();
        menu.Click("OptionsButton");
        Assert.Equal("30 %", menu.Named("MusicVolumeValue").GetComponent<Text>()!.text);

        // A press at 20 % of the track, a drag to 60 %, then the release.
        var track = menu.Named("SoundVolumeSlider").transform.WorldRect();
        var input = menu.Host.NextInput;
        input.mousePosition = new Vector2(track.x + track.width * 0.2f, track.center.y);
        input.mouseDown = input.mouseHeld = true;
        menu.Host.Step();
        // Four frames move the pointer through 30, 40, 50 and 60 % of the track with the button
        // still held.
        for (int i = 3; i <= 6; i++)
        {
            input.mousePosition = new Vector2(track.x + track.width * i / 10f, track.center.y);
            menu.Host.Step();
        }
        Assert.Equal((0.6f, 0.3f), (AudioMix.Level(AudioChannel.Effects), AudioMix.Level(AudioChannel.Music)));
        Assert.Equal("60 %", menu.Named("SoundVolumeValue").GetComponent<Text>()!.text);
        // Dragging changes the level and the label but writes no key; the store is written on
        // release.
        Assert.False(menu.Store.HasKey(SoundSettings.SoundVolumeKey));

        input.mouseHeld = false;
        input.mouseUp = true;
        menu.Host.Step();

        Assert.Equal(60, menu.Store.GetInt(SoundSettings.SoundVolumeKey));
    }
}
