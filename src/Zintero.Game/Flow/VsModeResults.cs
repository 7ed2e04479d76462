/*
 * Animates the rank points from the stored previous total up to the stored current one. OnEnable
 * locks the buttons and loads the record through SetDetails; Update then adds a step each frame,
 * saves it and redraws through SetVisuals. SetVisuals reloads the running rank and points from
 * PlayerPrefs, so a step must be saved before the redraw or it is lost. Once
 * rankingAnimationComplete is set, Update enables the buttons, and PlayAgain and Quit can load a
 * scene.
 */
using System.Collections;
using Zintero.Game.Presentation;
using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>
/// The versus results: the rank points count up from the total before the game to the new one,
/// 20 a frame, with a fanfare and fireworks at each rank passed; then play again or quit.
/// </summary>
public class VsModeResults : Component
{
    public RankBadge badge = new();
    public RecordPanel panel = new();
    public Button? playAgainButton;
    public Button? quitButton;
    public GameObject? firework;
    public AudioSource? AudioSourceOnThis;
    public AudioClip? ScoreIncreasingTickingSoundEffect;
    public AudioClip? RankupSoundEffect;
    public string playerName = "";
    public int ranking;
    public int score;
    public int previousRank;
    public int previousScore;
    public bool rankingAnimationComplete;
    public bool PlayingTickingSounds;
    public bool PlayingRankupSounds;
    public float RankupSoundEffectDelayTime = 1f;
    /// <summary>
    /// Points per frame, not per second: at 60 frames a second the count runs at 1,200 points a
    /// second.
    /// </summary>
    public int amountPerTick = 20;

    protected override void OnEnable()
    {
        AudioSourceOnThis = GetComponent<AudioSource>();
        SetInteractable(false);
        if (badge.rank2Effect != null) badge.rank2Effect.SetActive(false);
        if (badge.rank3Effect != null) badge.rank3Effect.SetActive(false);
        SetDetails();
    }

    public void SetDetails()
    {
        previousRank = PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerRank);
        previousScore = PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerScore);
        playerName = PlayerPrefs.GetString(PlayerRecord.PlayerName);
        ranking = PlayerPrefs.GetInt(PlayerRecord.PlayerRank);
        score = PlayerPrefs.GetInt(PlayerRecord.PlayerScore);
        SetVisuals();
    }

    public void SetVisuals()
    {
        previousRank = PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerRank);
        previousScore = PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerScore);
        badge.Show(previousRank, previousScore);
        // Beyond the top threshold there is nothing to count.
        if (previousScore > RankDetails.rankValues[RankDetails.kMaxRank])
        {
            // Also reached in the middle of a count: once a saved step passes 3,500,000, the
            // redraw itself ends the animation.
            rankingAnimationComplete = true;
            previousRank = ranking;
            previousScore = score;
        }
        panel.Show(playerName, clockTime: false);
        showAd();
    }

    protected override void Update()
    {
        if (rankingAnimationComplete)
        {
            SetInteractable(true);
            return;
        }
        // Steps only while that does not overshoot: from 100 to 150 the count goes 120, 140, and
        // the code after this block closes the last 10. A score equal to or below the previous one
        // goes straight there, so lost points are not counted down.
        if (previousScore + amountPerTick <= score)
        {
            if (PlayingRankupSounds)
            {
                // Holds the ticking back for about a second so the fanfare can be heard, then
                // rearms the delay for the next rank.
                if (RankupSoundEffectDelayTime > 0) RankupSoundEffectDelayTime -= Time.deltaTime;
                if (RankupSoundEffectDelayTime <= 0)
                {
                    PlayingRankupSounds = false;
                    RankupSoundEffectDelayTime = 1f;
                }
            }
            if (!PlayingTickingSounds && !PlayingRankupSounds)
            {
                if (AudioManager.VolumeOn && AudioSourceOnThis != null)
                {
                    AudioSourceOnThis.clip = ScoreIncreasingTickingSoundEffect;
                    AudioSourceOnThis.loop = true;
                    AudioSourceOnThis.Play();
                }
                // Set even with the sound off; it keeps the clip from being restarted on every
                // frame.
                PlayingTickingSounds = true;
            }
            previousScore += amountPerTick;
            PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerScore, previousScore);
            // Strictly above, as in GetRankForScore: from rank 0, 2,500 points are not enough but
            // 2,520 are. Rank 15 still finds an entry, at index 16.
            if (RankDetails.rankValues[previousRank + 1] < previousScore)
            {
                // The fanfare takes over the same audio source, so the ticking clip has to be
                // started anew afterwards.
                PlayingTickingSounds = false;
                PlayingRankupSounds = true;
                previousRank++;
                PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerRank, previousRank);
                DramaticRankup();
            }
            SetVisuals();
            return;
        }
        PlayingTickingSounds = false;
        PlayingRankupSounds = false;
        if (AudioSourceOnThis != null) AudioSourceOnThis.Pause();
        previousScore = score;
        PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerScore, score);
        PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerRank, ranking);
        // The buttons unlock on the next frame, when Update takes its first branch.
        rankingAnimationComplete = true;
    }

    public void DramaticRankup()
    {
        if (AudioManager.VolumeOn && AudioSourceOnThis != null)
        {
            AudioSourceOnThis.clip = RankupSoundEffect;
            AudioSourceOnThis.loop = false;
            AudioSourceOnThis.Play();
        }
        if (firework == null) return;
        firework.SetActive(true);
        StartCoroutine(CancelDramaticRankup(1f));
    }

    public IEnumerator CancelDramaticRankup(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (firework != null) firework.SetActive(false);
    }

    public void PlayAgain()
    {
        if (rankingAnimationComplete) SceneManager.LoadScene(SceneNames.TwoPlayer);
    }

    public void Quit()
    {
        AdsController.HideBannerIfAny();
        if (rankingAnimationComplete) StartCoroutine(LoadMainMenu(0.5f));
    }

    public static IEnumerator LoadMainMenu(float delay)
    {
        yield return new WaitForSeconds(delay);
        SceneManager.LoadScene(SceneNames.MainMenu);
    }

    /// <summary>The advert frequency step: the banner comes back at every second step.</summary>
    public static void showAd() => AdsController.showAd("adcount = ");

    private void SetInteractable(bool on)
    {
        if (playAgainButton != null) playAgainButton.interactable = on;
        if (quitButton != null) quitButton.interactable = on;
    }
}
