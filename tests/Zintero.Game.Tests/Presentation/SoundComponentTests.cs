/*
 * Exercises the scene components that follow or play sounds, each built inside a `SoundScene`. The
 * builder callback runs during the scene load, so the locals it fills are usable once the
 * constructor returns. The tests then call the components directly and read back button states or
 * the names of the clips played.
 */
using Zintero.Game.Content;
using Zintero.Game.Presentation;

namespace Zintero.Game.Tests.Presentation;

public class SoundComponentTests
{
    [Fact]
    public void Toggle_pair_starts_from_the_scene_and_each_switch_hands_over_to_the_other()
    {
        ButtonToggleSound on = null!, off = null!;
        var scene = new SoundScene(_ =>
        {
            on = new GameObject("SoundOn").AddComponent<ButtonToggleSound>();
            off = new GameObject("SoundOff").AddComponent<ButtonToggleSound>();
            on.gameObject.AddComponent<Button>();
            off.gameObject.AddComponent<Button>();
            on.alternateButton = off.GetComponent<Button>();
            off.alternateButton = on.GetComponent<Button>();
            // Only this half is told to start inactive; the other keeps the field's default and is
            // expected to be pressable.
            off.setActiveOnStart = false;
        }, volumeOnAtLoad: false);
        var onButton = on.GetComponent<Button>()!;
        var offButton = off.GetComponent<Button>()!;
        // The scene, not the switch, decides the starting state.
        Assert.True(onButton.interactable);
        Assert.False(offButton.interactable);

        // A switch disables its own button and enables the alternate, so two calls, one on each
        // half, return to the start.
        on.SwitchToAlternateButton();
        Assert.False(onButton.interactable);
        Assert.True(offButton.interactable);
        off.SwitchToAlternateButton();
        Assert.True(onButton.interactable);
        Assert.False(offButton.interactable);
    }

    [Fact]
    public void Battle_start_and_on_activate_sounds_play_only_with_the_sound_on()
    {
        PlayGameStartSound battle = null!;
        GameObject fire = null!;
        var scene = new SoundScene(_ =>
        {
            battle = new GameObject("BattleStart").AddComponent<PlayGameStartSound>();
            battle.gameObject.AddComponent<AudioSource>().clip = Sounds.VsGameStart;
            fire = new GameObject("FireFx");
            fire.AddComponent<AudioSource>().clip = Sounds.FireBadMarbles;
            fire.AddComponent<FireBadMarblesPlaySFX>();
            // Left inactive so that each later `SetActive(true)` is a real activation. Anything
            // played while building is dropped when the scene clears its log.
            fire.SetActive(false);
        });

        battle.PlayBattleStart();
        fire.SetActive(true);
        fire.SetActive(false);
        fire.SetActive(true);
        Assert.Equal(["VSGameStart", "FireBadMarbles", "FireBadMarbles"], scene.Effects());

        // Drops the three earlier entries, so the empty check covers only what follows the
        // switch-off.
        scene.Host.Audio.Clear();
        scene.Manager.TurnAudioOff();
        battle.PlayBattleStart();
        fire.SetActive(false);
        fire.SetActive(true);
        Assert.Empty(scene.Effects());
    }
}
