
namespace Zintero.Game.Presentation;

/// <summary>
/// The sound-effect player: twenty clip slots played through one source, so a new effect replaces
/// the one playing. Also owns the game-wide sound switch.
/// </summary>
public sealed class AudioManager : Component
{
    // One value for the running game, kept across scene loads but never stored; backed per host.
    private static readonly HostStatic<bool> s_volumeOn = new(true);

    public static bool VolumeOn
    {
        get => s_volumeOn.Value;
        set => s_volumeOn.Value = value;
    }

    /// <summary>The switch in a given engine, for per-frame code that has its engine at hand.</summary>
    internal static bool VolumeOnIn(Engine engine) => s_volumeOn.In(engine);

    /// <summary>The clips, indexed by <see cref="ClipNames"/>; the scene fills them.</summary>
    public AudioClip?[] AudioSources = new AudioClip?[(int)ClipNames.Max];

    public AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void TurnAudioOff()
    {
        engine.Log.Info("------Turn audio Off-----");
        VolumeOn = false;
    }

    public void TurnAudioOn()
    {
        engine.Log.Info("------Turn audio ON-----");
        VolumeOn = true;
    }

    public void PlayButtonPressSound() => Play(ClipNames.ButtonPressedSound, 1.0f);
    public void PlayBadMarblesFallingSound() => Play(ClipNames.BadMarblesFallingSound, 0.6f);
    public void PlayBadMarblesLockingSound() => Play(ClipNames.BadMarblesLockingSound, 0.8f);
    public void PlayMarblesClearingSound() => Play(ClipNames.MarblesClearingSound, 1.0f);
    public void PlayMarblesDroppingSound() => Play(ClipNames.MarblesDroppingSound, 0.4f);
    public void PlayMarblesFallingSound() => Play(ClipNames.MarblesFallingSound, 0.4f);
    public void PlayMarblesLockingSound() => Play(ClipNames.MarblesLockingSound, 1.0f);
    public void PlayPauseButtonPressedSound() => Play(ClipNames.PauseButtonPressedSound, 1.0f);
    public void PlayMarblesIntoGlassSound() => Play(ClipNames.MarblesIntoGlassSound, 1.0f);
    public void PlayMarblesTurningSound() => Play(ClipNames.MarblesTurningSound, 1.0f);
    public void PlayGameStartSound() => Play(ClipNames.GameStartSound, 1.0f);
    public void PlayGameLossSound() => Play(ClipNames.GameLossSound, 1.0f);
    public void PlayGameWonSound() => Play(ClipNames.GameWonSound, 1.0f);
    public void PlayObscureSound() => Play(ClipNames.ObscureSound, 1.0f);
    public void PlayFreezeBoardSound() => Play(ClipNames.FreezeSound, 1.0f);
    public void PlayFireBadMarblesSound() => Play(ClipNames.FireBadMarblesSound, 1.0f);
    public void PlayMarblesExplodingSound() => Play(ClipNames.ExplodingSound, 1.0f);
    public void PlayRankingUpSound() => Play(ClipNames.RankupSound, 1.0f);
    public void PlayScoreCountingSound() => Play(ClipNames.ScoreCountingSound, 1.0f);
    public void PlayVsModeStart() => Play(ClipNames.VSGameStart, 1.0f);

    private void Play(ClipNames slot, float volume)
    {
        if (!VolumeOn || audioSource == null) return;
        audioSource.clip = AudioSources[(int)slot];
        audioSource.volume = volume;
        // An empty slot plays nothing: the source ignores Play without a clip.
        audioSource.Play();
    }
}
