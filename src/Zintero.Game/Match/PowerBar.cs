/*
 * Turns destroyed bad marbles into attacks: IncreaseBar adds a step, and at kFull it picks one of
 * four attacks and starts that attack's Trigger routine. After a short delay the routine runs the
 * matching Start method, which plays the sound, shows the overlay, starts the Remove routine that
 * will hide it, and empties the bar; freeze, speed-up and swap also call the opponent's manager.
 * effectTriggeredThisFrame stays set from the pick until ResetBar, so one fill launches one
 * attack. Each path out of a Trigger routine must therefore reach ResetBar, or the bar could not
 * fire again.
 */
using System.Collections;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;
using Zintero.Game.Rewards;
using Zintero.Game.Scenes;

namespace Zintero.Game.Match;

/// <summary>
/// A versus player's power bar: bad marbles destroyed by this player's clears fill it, and a full bar
/// fires a random attack at the opponent's board, shown by an overlay over that board.
/// </summary>
public class PowerBar : Component
{
    private static readonly HostStatic<int> s_barIncrement = new(20);

    /// <summary>One step of the bar; five steps fill it.</summary>
    public static int kBarIncrement { get => s_barIncrement.Value; set => s_barIncrement.Value = value; }

    /// <summary>
    /// Both the firing threshold and the divisor for the drawn fill, so a value of 60 shows as 0.6.
    /// </summary>
    public const int kFull = 100;

    // Medal ids of the attacks (the medal controller's numbering).
    public const int MEDAL_FREEZE = 10;
    public const int MEDAL_OBSCURE = 11;
    public const int MEDAL_SPEED_UP = 12;
    public const int MEDAL_SWITCH = 13;

    /// <summary>
    /// Time between the bar filling and the attack starting; the bar stays full on screen
    /// meanwhile.
    /// </summary>
    private const float kTriggerDelay = 0.1f;
    /// <summary>
    /// Replaces the default swap time in Start whenever the swap overlay exists, so the swap does
    /// not follow the freeze clip's length as the other attacks do.
    /// </summary>
    private const float kSwapTime = 10f;

    public Image? bar;
    public int currentValue;
    /// <summary>
    /// Counts only attacks launched at a computer-controlled opponent.
    /// </summary>
    public int attacks;
    public PlayerManager? opponentPlayerManager;
    /// <summary>
    /// Lasts longer than a frame: set when an attack is picked and cleared by ResetBar, once the
    /// attack has begun.
    /// </summary>
    public bool effectTriggeredThisFrame;
    public Animator? freezeOpponent;
    public Animator? obscureOpponent;
    public Animator? speedUpOpponent;
    public Animator? swapUpOpponent;
    public string freezeAnimationState = "";
    public string obscureAnimationState = "";
    public string speedUpAnimationState = "";
    public string swapUpAnimationState = "";
    public float freezeAnimationTime = 5f;
    public float obscureAnimationTime = 5f;
    public float speedUpAnimationTime = 5f;
    public float swapUpAnimationTime = 5f;
    public AudioSource? AudioSourceOnThis;
    public AudioClip? FreezeSoundEffect;
    public AudioClip? ObscureSoundEffect;
    public AudioClip? SpeedupSoundEffect;
    public AudioClip? FlashingSoundEffect;
    /// <summary>
    /// True while the looping swap sound is claimed; StartSwap sets it and EndSwap clears it.
    /// </summary>
    public bool PlayingSwapSoundEffect;
    public bool isAI;
    /// <summary>The medal controller on the object tagged "Medals", looked up when an attack fires.</summary>
    public MedalController? medalController;

    protected override void Start()
    {
        attacks = 0;
        currentValue = 0;
        AudioSourceOnThis = GetComponent<AudioSource>();
        bar = GetComponent<Image>();
        // The freeze time must be settled first, because obscure and speed-up copy it below. If
        // the freeze overlay is missing or has no clips, they copy the freeze field's preset value
        // instead.
        if (freezeOpponent != null && freezeOpponent.animationClips.Count > 0)
            freezeAnimationTime = freezeOpponent.animationClips[0].length;
        if (obscureOpponent != null) obscureAnimationTime = freezeAnimationTime;
        if (speedUpOpponent != null) speedUpAnimationTime = freezeAnimationTime;
        if (swapUpOpponent != null) swapUpAnimationTime = kSwapTime;
    }

    /// <summary>
    /// The key's swap skips IncreaseBar, yet its routine still ends in ResetBar, so whatever the
    /// bar had gathered is lost.
    /// </summary>
    protected override void Update()
    {
        // Development key: a swap at the opponent at once, without filling or counting.
        if (DevelopmentKeys.Released(KeyCode.F) && GameManager.IsGameActive() && !PausePopUp.paused)
            StartCoroutine(TriggerSwap(0));
    }

    public void IncreaseBar()
    {
        // The value is not capped: a clear during the trigger delay can take it from 100 to 120.
        // ResetBar sets it to 0, so the surplus does not carry over to the next fill.
        currentValue += kBarIncrement;
        SetFill();
        // While an attack is pending, further steps change only the value and the drawn fill.
        if (effectTriggeredThisFrame || currentValue < kFull) return;
        effectTriggeredThisFrame = true;
        if (opponentPlayerManager != null && opponentPlayerManager.GetAIControlled()) attacks++;
        // Looked up before the award below, which does nothing without a controller.
        medalController = engine.FindWithTag(Tags.Medals)?.GetComponent<MedalController>();

        // Speed-up is the default branch here and in MedalFor, so the attack launched and the
        // medal given agree for any value drawn.
        var attack = (Attacks)Rng.Range(0, 4);
        switch (attack)
        {
            case Attacks.Freeze: StartCoroutine(TriggerFreeze(kTriggerDelay)); break;
            case Attacks.Obscure: StartCoroutine(TriggerObscure(kTriggerDelay)); break;
            case Attacks.Swap: StartCoroutine(TriggerSwap(kTriggerDelay)); break;
            default: StartCoroutine(TriggerSpeedUp(kTriggerDelay)); break;
        }
        if (!isAI) AwardMedal(MedalFor(attack));
    }

    public static int MedalFor(Attacks attack) => attack switch
    {
        Attacks.Freeze => MEDAL_FREEZE,
        Attacks.Obscure => MEDAL_OBSCURE,
        Attacks.Swap => MEDAL_SWITCH,
        _ => MEDAL_SPEED_UP,
    };

    /// <summary>
    /// Ends the pending attack as well as emptying the bar: clearing the flag is what lets
    /// IncreaseBar fire again.
    /// </summary>
    public void ResetBar()
    {
        currentValue = 0;
        SetFill();
        effectTriggeredThisFrame = false;
        medalController = engine.FindWithTag(Tags.Medals)?.GetComponent<MedalController>();
    }

    public int GetAttackCount() => attacks;

    /// <summary>
    /// The overlay is checked here, when the routine is requested; StartFreeze relies on that and
    /// uses it without a further check. The other three triggers follow the same pattern.
    /// </summary>
    public IEnumerator TriggerFreeze(float delay) =>
        freezeOpponent == null ? ResetOnly() : ReusableRoutine.Next(ref _triggerFreeze, this, s_triggerFreeze, WaitForSeconds.Of(delay));

    private void StartFreeze()
    {
        PlaySound(FreezeSoundEffect);
        Show(freezeOpponent!, freezeAnimationState);
        // The overlay's removal and the opponent's freeze get the same duration, so the picture
        // and the effect cover the same time.
        StartCoroutine(RemoveFreeze(freezeAnimationTime));
        if (opponentPlayerManager != null) opponentPlayerManager.FreezePlay(freezeAnimationTime);
        Record(PlayerRecord.FreezeBonusTriggered);
        ResetBar();
    }

    public IEnumerator TriggerObscure(float delay) =>
        obscureOpponent == null ? ResetOnly() : ReusableRoutine.Next(ref _triggerObscure, this, s_triggerObscure, WaitForSeconds.Of(delay));

    /// <summary>
    /// Works through the overlay alone: unlike the other three attacks, it makes no call to the
    /// opponent's manager.
    /// </summary>
    private void StartObscure()
    {
        PlaySound(ObscureSoundEffect);
        Show(obscureOpponent!, obscureAnimationState);
        StartCoroutine(RemoveObscure(obscureAnimationTime));
        Record(PlayerRecord.ObscureBonusTriggered);
        ResetBar();
    }

    public IEnumerator TriggerSpeedUp(float delay) =>
        speedUpOpponent == null ? ResetOnly() : ReusableRoutine.Next(ref _triggerSpeedUp, this, s_triggerSpeedUp, WaitForSeconds.Of(delay));

    private void StartSpeedUp()
    {
        // Sound, overlay and effect start before ResetBar, so a new attack cannot be picked until
        // this one is under way.
        PlaySound(SpeedupSoundEffect);
        Show(speedUpOpponent!, speedUpAnimationState);
        StartCoroutine(RemoveSpeedUp(speedUpAnimationTime));
        if (opponentPlayerManager != null) opponentPlayerManager.SpeedUpPlay(speedUpAnimationTime);
        Record(PlayerRecord.SpeedUpBonusTriggered);
        ResetBar();
    }

    public IEnumerator TriggerSwap(float delay) =>
        swapUpOpponent == null ? ResetOnly() : ReusableRoutine.Next(ref _triggerSwap, this, s_triggerSwap, WaitForSeconds.Of(delay));

    private void StartSwap()
    {
        // One loop for overlapping swaps: the first swap's end stops it.
        if (!PlayingSwapSoundEffect && AudioManager.VolumeOn && AudioSourceOnThis != null && FlashingSoundEffect != null)
        {
            // Claimed only when the sound really starts; with the volume off or a clip missing,
            // the swap goes ahead silently and the flag stays down.
            PlayingSwapSoundEffect = true;
            AudioSourceOnThis.clip = FlashingSoundEffect;
            AudioSourceOnThis.loop = true;
            AudioSourceOnThis.Play();
        }
        Show(swapUpOpponent!, swapUpAnimationState);
        StartCoroutine(RemoveSwap(swapUpAnimationTime));
        if (opponentPlayerManager != null) opponentPlayerManager.SwapUpPlay(swapUpAnimationTime);
        Record(PlayerRecord.SwapUpBonusTriggered);
        ResetBar();
    }

    /// <summary>
    /// The delay is the overlay's time on screen, and EndFreeze hides it afterwards. The remaining
    /// Remove routines work alike with their own End methods.
    /// </summary>
    public IEnumerator RemoveFreeze(float delay) =>
        ReusableRoutine.Next(ref _removeFreeze, this, s_removeFreeze, WaitForSeconds.Of(delay));

    private void EndFreeze()
    {
        Hide(freezeOpponent);
    }

    public IEnumerator RemoveObscure(float delay) =>
        ReusableRoutine.Next(ref _removeObscure, this, s_removeObscure, WaitForSeconds.Of(delay));

    private void EndObscure()
    {
        Hide(obscureOpponent);
    }

    public IEnumerator RemoveSpeedUp(float delay) =>
        ReusableRoutine.Next(ref _removeSpeedUp, this, s_removeSpeedUp, WaitForSeconds.Of(delay));

    private void EndSpeedUp()
    {
        Hide(speedUpOpponent);
    }

    public IEnumerator RemoveSwap(float delay) =>
        ReusableRoutine.Next(ref _removeSwap, this, s_removeSwap, WaitForSeconds.Of(delay));

    private void EndSwap()
    {
        Hide(swapUpOpponent);
        // The swap sound loops and would not end by itself. Clearing the flag afterwards lets the
        // next swap start the loop again.
        if (AudioSourceOnThis != null) AudioSourceOnThis.Stop();
        PlayingSwapSoundEffect = false;
    }

    // An attack and its end run on every fill of the bar: routine objects made with the bar, a
    // second one made (and kept) only while an earlier attack of the kind is still running.
    private ReusableRoutine<PowerBar>? _triggerFreeze, _triggerObscure, _triggerSpeedUp, _triggerSwap;
    /// <summary>
    /// Each kind has its own field, passed by reference to ReusableRoutine.Next so that the kept
    /// routine can be replaced there.
    /// </summary>
    private ReusableRoutine<PowerBar>? _removeFreeze, _removeObscure, _removeSpeedUp, _removeSwap;
    /// <summary>
    /// These delegates capture nothing and receive the bar as an argument, so one static instance
    /// of each serves all bars and starting an attack needs no new closure.
    /// </summary>
    private static readonly Action<PowerBar> s_triggerFreeze = static p => p.StartFreeze();
    private static readonly Action<PowerBar> s_triggerObscure = static p => p.StartObscure();
    private static readonly Action<PowerBar> s_triggerSpeedUp = static p => p.StartSpeedUp();
    private static readonly Action<PowerBar> s_triggerSwap = static p => p.StartSwap();
    private static readonly Action<PowerBar> s_removeFreeze = static p => p.EndFreeze();
    private static readonly Action<PowerBar> s_removeObscure = static p => p.EndObscure();
    private static readonly Action<PowerBar> s_removeSpeedUp = static p => p.EndSpeedUp();
    private static readonly Action<PowerBar> s_removeSwap = static p => p.EndSwap();

    /// <summary>
    /// Pairs each field with the same delegate its Trigger or Remove method passes to Next; the two
    /// must be kept in step, or a first attack would run a different action from later ones.
    /// </summary>
    public PowerBar()
    {
        _triggerFreeze = new ReusableRoutine<PowerBar>(this, s_triggerFreeze);
        _triggerObscure = new ReusableRoutine<PowerBar>(this, s_triggerObscure);
        _triggerSpeedUp = new ReusableRoutine<PowerBar>(this, s_triggerSpeedUp);
        _triggerSwap = new ReusableRoutine<PowerBar>(this, s_triggerSwap);
        _removeFreeze = new ReusableRoutine<PowerBar>(this, s_removeFreeze);
        _removeObscure = new ReusableRoutine<PowerBar>(this, s_removeObscure);
        _removeSpeedUp = new ReusableRoutine<PowerBar>(this, s_removeSpeedUp);
        _removeSwap = new ReusableRoutine<PowerBar>(this, s_removeSwap);
    }

    // A bar without the attack's overlay only empties, when the routine first runs.
    private IEnumerator ResetOnly()
    {
        // Without this the pending flag would stay set, and a bar lacking one overlay would stop
        // firing altogether.
        ResetBar();
        yield break;
    }

    private void SetFill()
    {
        // The cast keeps the division fractional; as integers, 60 / 100 would be 0 and the bar
        // would look empty until full.
        if (bar != null) bar.fillAmount = currentValue / (float)kFull;
    }

    private void PlaySound(AudioClip? clip)
    {
        if (!AudioManager.VolumeOn || AudioSourceOnThis == null || clip == null) return;
        AudioSourceOnThis.clip = clip;
        // Turned off explicitly because StartSwap leaves looping on for the same source.
        AudioSourceOnThis.loop = false;
        AudioSourceOnThis.Play();
    }

    private static void Show(Animator overlay, string state)
    {
        // The object is activated before its animation is started, so Play acts on an active
        // overlay.
        overlay.gameObject.SetActive(true);
        if (state.Length > 0) overlay.Play(state);
    }

    private static void Hide(Animator? overlay)
    {
        if (overlay != null) overlay.gameObject.SetActive(false);
    }

    private void Record(string key)
    {
        // Stored as a plain mark, so later attacks of the same kind write the same 1. The
        // computer's attacks leave the player's record untouched.
        if (!isAI) PlayerPrefs.SetInt(key, 1);
    }

    private void AwardMedal(int medal)
    {
        // A missing controller or a negative id means no award, and the attack itself is
        // unaffected.
        if (medalController == null || medal < 0) return;
        medalController.awardMedal(medal);
    }
}
