using Zintero.Game.Presentation;

namespace Zintero.Game.Flow;

/// <summary>
/// The countdown of the battle-in screen: its sound plays as it appears, and when its animation
/// ends the search screen goes and the game starts.
/// </summary>
public class EndCountdown : Component
{
    public GameObject? VsModeFindOpponentReference;
    public GameObject? gameStartSFXHolder;
    public AudioSource? sfx;
    /// <summary>The countdown animation; <see cref="End"/> runs when its state has played out.</summary>
    public Animator? countdown;
    public string countdownState = "";

    private bool _shown;
    private bool _ended;

    protected override void OnEnable()
    {
        if (_shown) return;
        _shown = true;
        sfx = GetComponent<AudioSource>();
        if (AudioManager.VolumeOn && sfx != null) sfx.Play();
        if (countdown != null && countdownState.Length > 0) countdown.Play(countdownState);
    }

    // The animation's end event: the engine's animator has no events, so its end is watched here.
    protected override void Update()
    {
        if (_ended || countdown == null || countdown.IsPlaying(countdownState)) return;
        _ended = true;
        End();
    }

    public void End()
    {
        if (gameStartSFXHolder != null && AudioManager.VolumeOn && gameStartSFXHolder.GetComponent<AudioSource>() is { } start)
            start.Play();
        if (VsModeFindOpponentReference != null) VsModeFindOpponentReference.SetActive(false);
        GameManager.StartGame();
    }
}
