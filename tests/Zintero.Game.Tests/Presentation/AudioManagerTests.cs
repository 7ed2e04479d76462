/*
 * Plays sounds through the AudioManager of a SoundScene and judges them by the clips the host's
 * audio records and by the state of the audio sources. The theory goes through the play methods by
 * name, while the other tests cover the shared effect source, the music and the sound switch.
 * VolumeOn is static state that outlasts a scene load and is on again once a new host is built.
 * Music is checked after a step, which gives it a frame to react to the switch.
 */
using Zintero.Game.Content;
using Zintero.Game.Presentation;

namespace Zintero.Game.Tests.Presentation;

public class AudioManagerTests
{
    /// <summary>
    /// Each row ties a method name to the slot it must play and its volume. Method and slot names
    /// do not always match, as with PlayFreezeBoardSound and FreezeSound, so the pairing is spelled
    /// out. A play method is covered by the theory only if it has a row.
    /// </summary>
    public static TheoryData<string, ClipNames, float> PlayOperations => new()
    {
        { "PlayButtonPressSound", ClipNames.ButtonPressedSound, 1.0f },
        { "PlayBadMarblesFallingSound", ClipNames.BadMarblesFallingSound, 0.6f },
        { "PlayBadMarblesLockingSound", ClipNames.BadMarblesLockingSound, 0.8f },
        { "PlayMarblesClearingSound", ClipNames.MarblesClearingSound, 1.0f },
        { "PlayMarblesDroppingSound", ClipNames.MarblesDroppingSound, 0.4f },
        { "PlayMarblesFallingSound", ClipNames.MarblesFallingSound, 0.4f },
        { "PlayMarblesLockingSound", ClipNames.MarblesLockingSound, 1.0f },
        { "PlayPauseButtonPressedSound", ClipNames.PauseButtonPressedSound, 1.0f },
        { "PlayMarblesIntoGlassSound", ClipNames.MarblesIntoGlassSound, 1.0f },
        { "PlayMarblesTurningSound", ClipNames.MarblesTurningSound, 1.0f },
        { "PlayGameStartSound", ClipNames.GameStartSound, 1.0f },
        { "PlayGameLossSound", ClipNames.GameLossSound, 1.0f },
        { "PlayGameWonSound", ClipNames.GameWonSound, 1.0f },
        { "PlayObscureSound", ClipNames.ObscureSound, 1.0f },
        { "PlayFreezeBoardSound", ClipNames.FreezeSound, 1.0f },
        { "PlayFireBadMarblesSound", ClipNames.FireBadMarblesSound, 1.0f },
        { "PlayMarblesExplodingSound", ClipNames.ExplodingSound, 1.0f },
        { "PlayRankingUpSound", ClipNames.RankupSound, 1.0f },
        { "PlayScoreCountingSound", ClipNames.ScoreCountingSound, 1.0f },
        { "PlayVsModeStart", ClipNames.VSGameStart, 1.0f },
    };

    [Theory]
    [MemberData(nameof(PlayOperations))]
    public void Each_play_operation_plays_its_slot_at_its_volume_and_nothing_while_the_sound_is_off(
        string operation, ClipNames slot, float volume)
    {
        var scene = new SoundScene();
        // Looked up by name, so renaming a method still compiles, but GetMethod then returns null
        // and the row fails at the first Invoke.
        var play = typeof(AudioManager).GetMethod(operation)!;

        play.Invoke(scene.Manager, null);
        // Single also fails if the call starts a second clip.
        var played = Assert.Single(scene.Host.Audio.PlayedClips);
        // The enum's numeric value is the index into the effect slots, so reordering either one
        // alone breaks the pairing.
        Assert.Equal(Sounds.EffectSlots()[(int)slot].name, played.Clip);
        // The last argument is the number of decimals compared.
        Assert.Equal(volume, played.Volume, 3);

        // Drops the clip recorded above, so whatever is found below was started with the sound
        // off.
        scene.Host.Audio.Clear();
        scene.Manager.TurnAudioOff();
        play.Invoke(scene.Manager, null);
        Assert.Empty(scene.Effects());
    }

    [Fact]
    public void A_second_effect_replaces_the_first_and_gaps_in_the_player_are_skipped_silently()
    {
        var scene = new SoundScene();
        var manager = scene.Manager;
        manager.PlayGameWonSound();
        manager.PlayRankingUpSound();
        // Both effects go through the one audioSource, so the later call swaps the clip under it.
        Assert.Same(Sounds.Rankup, manager.audioSource!.clip);
        Assert.True(manager.audioSource.isPlaying);

        // An empty slot starts nothing and keeps the source quiet; a missing source is no error.
        manager.AudioSources[(int)ClipNames.ObscureSound] = null;
        // The two effects played above are still recorded and would fail the next assertion.
        scene.Host.Audio.Clear();
        manager.PlayObscureSound();
        Assert.Empty(scene.Effects());

        manager.audioSource = null;
        manager.PlayGameWonSound();
        Assert.Empty(scene.Effects());
        // Covers both gaps, the empty slot and the missing source.
        Assert.Empty(scene.Host.ErrorLines);
    }

    [Fact]
    public void Switching_off_logs_and_pauses_the_music_and_switching_on_resumes_it_without_restarting()
    {
        var scene = new SoundScene();
        Assert.True(scene.Music.isPlaying);

        scene.Manager.TurnAudioOff();
        Assert.False(AudioManager.VolumeOn);
        scene.Host.Step();
        Assert.True(scene.Music.isPaused);
        // The music must stay paused over many frames, not just on the frame after the switch.
        scene.Host.Step(30);
        Assert.True(scene.Music.isPaused);

        scene.Manager.TurnAudioOn();
        scene.Host.Step();
        Assert.True(scene.Music.isPlaying);
        // The record lists started clips, so a "Music" entry would mean it was started anew
        // instead of resumed.
        Assert.DoesNotContain(scene.Host.Audio.PlayedClips, p => p.Clip == "Music");
        Assert.Equal(["------Turn audio Off-----", "------Turn audio ON-----"],
            scene.Host.InfoLines.Where(l => l.Contains("Turn audio")));
    }

    [Fact]
    public void Music_of_a_scene_entered_with_the_sound_off_starts_once_the_sound_comes_on()
    {
        // Entering with the sound off means there is no paused music to resume, so switching on
        // has to start it.
        var scene = new SoundScene(volumeOnAtLoad: false);
        scene.Host.Step(10);
        Assert.False(scene.Music.isPlaying);

        scene.Manager.TurnAudioOn();
        scene.Host.Step(10);
        Assert.True(scene.Music.isPlaying);
        // Exactly one looping start over ten frames; starting it again on each frame would add
        // more entries.
        Assert.Single(scene.Host.Audio.PlayedClips, p => p.Clip == "Music" && p.Loop);
    }

    [Fact]
    public void The_switch_survives_scene_loads_but_every_run_of_the_game_starts_with_sound_on()
    {
        var first = new SoundScene();
        first.Manager.TurnAudioOff();
        first.Host.LoadScene(SoundScene.Name);
        first.Host.Step();
        // Makes the first engine current again, so the value read next is certain to be that
        // run's.
        first.Host.Engine.MakeCurrent();
        Assert.False(AudioManager.VolumeOn);

        // Building a host is enough to begin a new run; the off switch from the earlier run must
        // not carry over.
        var nextRun = new HeadlessHost();
        Assert.True(AudioManager.VolumeOn);
    }
}
